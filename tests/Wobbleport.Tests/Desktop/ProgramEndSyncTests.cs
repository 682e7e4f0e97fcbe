using System.Diagnostics;
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Tests.Sync;
using Xunit;

namespace Wobbleport.Tests.Desktop;

/// <summary>
/// The program, run as a child process on an account logged in against the real server on loopback: what its end
/// leaves in the user file and on the server.
/// </summary>
public class ProgramEndSyncTests
{
    /// <summary>Runs the program on the data folder of <paramref name="world"/>, against its server.</summary>
    static (int Code, string Out, string Err) RunProgram(SyncWorld world, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = world.Folder.Data };
        start.ArgumentList.Add(CommandLineTests.ProgramDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["WOBBLEPORT_DATA_DIR"] = world.Folder.Data;
        start.Environment["WOBBLEPORT_CONFIG_DIR"] = world.Folder.Data;
        start.Environment["WOBBLEPORT_CACHE_DIR"] = Path.Combine(world.Folder.Data, "cache");
        start.Environment[AppSettings.ServerHostVariable] = world.ServerAddress;
        return CommandLineTests.Finish(start, string.Join(' ', args));
    }

    static async Task<List<(string Id, string Name)>> ServerKids(LoopbackServer server, string token)
    {
        using var http = server.NewClient();
        using var answer = await http.GetAsync("/api/fetch?token=" + Uri.EscapeDataString(token));
        Assert.Equal(200, (int)answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("kids").EnumerateArray()
            .Select(k => (k.GetProperty("id").GetString()!, k.GetProperty("firstName").GetString()!)).ToList();
    }

    [Fact]
    public async Task A_kid_created_by_the_last_chain_of_a_run_keeps_the_servers_id_in_the_user_file()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        var (enter, fetch) = world.LogIn("end-of-run@example.org");
        Assert.True(enter.SuccessRequest() && fetch!.SuccessRequest(), enter.ToString());
        string token = SyncWorld.Accounts.user!.token!;
        Assert.Empty(SyncWorld.UserFile()!.kids ?? []);

        // The account has no kid: the run plays the device's kid "Kid", and the first progress change creates it on
        // the server. Its chains are answered a second later, after the bot has finished its level.
        server.Faults.SlowBy = TimeSpan.FromSeconds(1);
        server.Faults.Arm(Fault.Slow, "/api/chain");
        var (code, stdout, stderr) = RunProgram(world, "--headless", "--autoplay", "Colors", "--levels", "1");
        Assert.True(code == 0, stdout + stderr);
        Assert.True(server.Faults.Caught > 0, "no chain reached the server");

        var onServer = Assert.Single(await ServerKids(server, token));
        Assert.Equal("Kid", onServer.Name);
        var kid = Assert.Single(SyncWorld.UserFile()!.kids!);
        Assert.Equal((onServer.Id, "Kid"), (kid.id, kid.firstname));
        Assert.NotEqual(KidFlagUpdate.STATE_CREATE, kid.FlagUpdate);

        // The next run carries the rest of the progress as a change of that kid: the server still has one.
        server.Faults.Disarm();
        (code, stdout, stderr) = RunProgram(world, "--headless", "--autoplay", "Colors", "--levels", "1");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal([onServer], await ServerKids(server, token));
        Assert.Equal(onServer.Id, Assert.Single(SyncWorld.UserFile()!.kids!).id);
    }
}
