/*
 * Drives one account through a log-in, a refused log-in, play, injected server faults, a hang, a
 * log-out and a second log-in, then searches both logs for the secrets used on the way. Game log
 * lines are collected by a sink, while the server keeps its own log; both are searched only after
 * the run. Each fault is armed just before the requests it is meant to disturb.
 */
using System.Collections.Concurrent;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Sync;

public class SecretScanTests
{
    [Fact]
    public async Task A_full_run_leaves_no_password_token_or_api_key_in_the_game_log_or_the_server_log()
    {
        const string password = "Secret-Pass-8317", wrongPassword = "Wrong-Pass-4420", email = "scan@example.org";
        // Worker jobs can log as well as the main loop, so the collection must accept lines from
        // several threads.
        var gameLog = new ConcurrentQueue<string>();
        void Sink(LogLine line) => gameLog.Enqueue($"[{Log.Tag(line.Level)}] {line.Text}");
        await using var server = await LoopbackServer.StartNewAsync();
        using var world = new SyncWorld(server);
        // Added after SyncWorld, whose constructor clears the log, and removed in the finally
        // block so that later tests do not write into this queue.
        Log.AddSink(Sink);
        var tokens = new List<string>();
        try
        {
            var requests = SyncWorld.Requests;
            var accounts = SyncWorld.Accounts;
            requests.RequestEventLaunchGame(null); // before log-in: kept for later
            Assert.True(world.LogIn(email, password).Enter.SuccessRequest());
            tokens.Add(accounts.user!.token!);
            ResponseRequest? refused = null;
            requests.RequestEnter(email, wrongPassword, r => refused = r);
            world.PumpIdle();
            Assert.Equal(CheckErrorResponse.UNAUTHORIZED, refused!.Error());

            var kid = accounts.CreateLocalKid("Scan", null)!;
            accounts.CurrentKid = kid;
            kid.state.IncrementColorMastery(ShapeColor.Red);
            world.PumpIdle();
            requests.RequestChain(null, RequestChainType.ChainAndNonLogged);
            requests.RequestEventEndGame("red", "s", "e", "Colors", 1, true, false, 0, 0, "label", null, "extra");
            world.PumpIdle();

            // PumpIdle ends each round before the next fault is armed, so the faults do not
            // overlap.
            foreach (var fault in new[] { Fault.Unauthorized, Fault.DropMidAnswer, Fault.GarbageJson, Fault.ServerError })
            {
                server.Faults.Arm(fault);
                requests.RequestFetch(null);
                accounts.CurrentKid!.state.IncrementShapeMastery(ShapeType.Star);
                requests.RequestEventLaunchGame(null);
                world.PumpIdle();
            }
            server.Faults.Arm(Fault.Hang);
            requests.RequestFetch(null);
            // Steps past the 1200 frames (20 s at 60 per second) after which a request gives up.
            // PumpIdle would not do here, as it waits for the hanging request before each frame.
            world.StepFrames(1300);
            server.Faults.Disarm();
            world.PumpIdle();

            requests.RequestForgotPassword(email, null);
            requests.RequestFeedback(EncodeJSON.CreateParam_FeedBackJSON(accounts.TokenAccount(), email, null, "Hello", "scan"), null);
            accounts.CurrentKid!.state.UpdateGameModeState(2, GameModes.Colors);
            world.PumpIdle();
            requests.RequestLogOut(null);
            world.PumpIdle();
            Assert.False(accounts.IsConnected());

            world.LogIn(email, password);
            // Read before the log-out, so that the second session's token is searched for too.
            tokens.Add(accounts.user!.token!);
            requests.RequestLogOut(null);
            world.PumpIdle();
        }
        finally
        {
            Log.RemoveSink(Sink);
        }

        // Nearly empty logs would pass the search without proving anything, so a minimum of output
        // and one logged chain error are required first.
        Assert.True(gameLog.Count > 5 && server.ServerLog.Count > 50, $"too little was logged to judge ({gameLog.Count}, {server.ServerLog.Count})");
        Assert.Contains(gameLog, l => l.Contains("ScriptDecodeJSON => Chain : Error", StringComparison.Ordinal));
        var secrets = new List<string> { password, wrongPassword, LoopbackServer.ApiKey };
        // Each token is searched for whole, URL-escaped, and by its first 16 characters, which
        // also finds a shortened copy. The length check keeps the slice in range and rules out an
        // empty token, which every line would contain.
        foreach (string token in tokens)
        {
            Assert.Equal(43, token.Length);
            secrets.Add(token);
            secrets.Add(Uri.EscapeDataString(token));
            secrets.Add(token[..16]);
        }
        // Pairs each line with each secret. Distinct lists a line once even when it holds several
        // secrets, and the prefix tells which log it came from.
        var leaks = (from line in gameLog.Select(l => "game: " + l).Concat(server.ServerLog.Select(l => "server: " + l))
                     from secret in secrets
                     where line.Contains(secret, StringComparison.Ordinal)
                     select line).Distinct().ToList();
        Assert.True(leaks.Count == 0, "secrets in the logs:\n" + string.Join("\n", leaks.Take(10)));
        // Read as UTF-16: decoding with the wrong encoding would garble the text and let the check
        // pass for nothing.
        var stored = File.ReadAllText(ConstantPath.PATH_USER_DATA, System.Text.Encoding.Unicode);
        Assert.DoesNotContain(password, stored);
    }
}
