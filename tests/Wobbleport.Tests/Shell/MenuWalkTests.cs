/*
 * Lets a scripted MenuWalk play a parent's whole visit to the menus against a loopback server,
 * then compares what the server holds with what the walk did. The test supplies the frame loop
 * itself: wait for the network, settle, let the walk act, run the frame, let the walk look at the
 * result. Afterwards it checks the walk's own lines, the account's kids, the feedback ticket and
 * both logs.
 */
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Tests.Sync;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class MenuWalkTests
{
    [Fact]
    public async Task The_walk_goes_through_every_parents_page_logs_in_on_the_local_server_and_the_server_ends_with_what_the_parent_did()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        string address = server.BaseAddress.ToString().TrimEnd('/');
        // Environment variables belong to the whole process, so they are set before the run is
        // built and removed again in the finally block.
        Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, address);
        Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, LoopbackServer.ApiKey);
        try
        {
            using var run = new MenuRun(contentHost: address);
            var walk = new MenuWalk();
            run.Host.LoadScene(SceneCatalog.DefaultScene);
            walk.Start();
            // The server answers in real time while the headless frames take none: wait for it between frames.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!walk.Finished && DateTime.UtcNow < deadline)
            {
                // Waits at most five seconds for the network, then runs a frame either way, so a
                // request that hangs cannot keep the loop from reaching its deadline.
                SpinWait.SpinUntil(() => !MenuWalk.NetworkPending(), TimeSpan.FromSeconds(5));
                SyncWorld.Settle();
                walk.BeforeFrame();
                EngineLoop.UpdateFrame(run.Host.FrameTime);
                EngineLoop.FinishFrame();
                walk.AfterFrame(0, 0);
            }
            string errors = string.Join("\n", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
            // The walk's lines and the logged errors go into the message, because the exit code
            // alone would not show where it stopped.
            Assert.True(walk.ExitCode == 0, string.Join("\n", walk.Lines) + "\n" + errors);
            // Each text has only to occur within some line of the walk; the order of the steps is
            // not checked here.
            foreach (string step in new[] { "let through", "language: German", "reward frequency: 3", "reward frequency: \u221E", "logged in as",
                "kid renamed: Mia-Rose", "kid switched: Leo", "kid deleted: Mia-Rose", "legal page: ", "other apps' page: ", "log-in tip shown", "rate-us card shown", "back in the menu on the colours tab", "feedback sent" })
                Assert.Contains(walk.Lines, l => l.Contains(step, StringComparison.Ordinal));
            Assert.Null(DashboardController.Current!.currentMenu);

            // What the server keeps: the account's kids after the walk, and the message.
            while (!SyncWorld.Idle()) { SyncWorld.Settle(); run.Host.Step(); }
            var accounts = AccountManager.Instance;
            using var client = server.NewClient();
            using var fetched = JsonDocument.Parse(await client.GetStringAsync("/api/fetch?token=" + Uri.EscapeDataString(accounts.TokenAccount()!)));
            var kids = fetched.RootElement.GetProperty("kids").EnumerateArray().Select(k => k.GetProperty("firstName").GetString()).ToList();
            // Sorted, so the order in which the server lists kids does not matter. Mia-Rose was
            // deleted during the walk and must be missing.
            Assert.Equal(new[] { "Kid", "Leo" }, kids.Order());
            var ticket = Assert.Single(server.Tickets());
            Assert.Equal(walk.Email, ticket.Email);
            Assert.Equal(MenuWalk.FeedbackMessage, ticket.Message);
            Assert.Null(ticket.Phone);
            Assert.Contains("Kid: Leo", ticket.Context, StringComparison.Ordinal);
            Assert.DoesNotContain(server.ServerLog, l => l.Contains(MenuWalk.Password, StringComparison.Ordinal));
            Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(MenuWalk.Password, StringComparison.Ordinal));
        }
        finally
        {
            // Setting null removes the variable. Reload comes last, so that the settings are read
            // again without the loopback address and key.
            Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, null);
            Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, null);
            AppSettings.Reload();
        }
    }
}
