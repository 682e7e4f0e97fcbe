/*
 * Checks the way from the splash to the main menu, once cut short by a tap with no host answering,
 * and once left to play while a small local HTTP listener answers the probe. Both tests load the
 * default scene in a MenuRun, step frames by hand and read the splash controller's state between
 * steps. The menu has to open whether or not the probe succeeds.
 */
using System.Net;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class StartupFlowTests
{
    /// <summary>
    /// Looks the splash up afresh on each call, so it works only while an object named Splash can
    /// be found.
    /// </summary>
    static LoadingScreenLumoraVideoController Splash() => SceneObject.Find("Splash")!.GetComponent<LoadingScreenLumoraVideoController>()!;

    [Fact]
    public void A_tap_skips_the_splash_and_the_menu_opens_once_when_fetch_and_probe_are_done()
    {
        using var run = new MenuRun();
        int menus = 0;
        // Subscribed before the scene loads so that no menu load is missed. The event is static,
        // so the finally block has to detach the handler or it would go on counting in later
        // tests.
        SceneManager.SceneLoaded += Count;
        try
        {
            run.Host.LoadScene(SceneCatalog.DefaultScene);
            run.Host.Step(3);
            var splash = Splash();
            Assert.False(splash.content!.ActiveSelf); // the loading mark waits for the splash to end
            Assert.False(AccountManager.Instance.forceUserUpdate);

            run.Tap("Splash");
            Assert.True(splash.AfterVideoStarted);
            Assert.True(splash.content.ActiveSelf);
            run.Host.Step(2);
            // The flag was still false before the tap, so it is the end of the splash, here forced
            // early, that leads to the forced user update.
            Assert.True(AccountManager.Instance.forceUserUpdate);
            run.Tap("Splash"); // a second tap changes nothing
            Assert.True(run.StepUntilMenu());
            Assert.False(ReachabilityProbe.LastReached); // nobody answered: the menu opens all the same
            Assert.True(Log.Contains("reachability probe failed"));
            // Three seconds exceed the splash's own length of about two, so a second opening
            // caused by its natural end would show as a count of 2.
            run.Host.StepSeconds(3f); // the splash's own end would have come meanwhile
            Assert.Equal(1, menus);
            Assert.Equal(30, Time.TargetFrameRate);
            Assert.NotNull(SceneObject.Find("ParentsButton"));
            run.AssertNoErrors();
        }
        finally { SceneManager.SceneLoaded -= Count; }

        void Count(Scene s)
        {
            // The default scene raises this event as well, so only loads of the main menu are
            // counted.
            if (s.Name == CommonSceneManager.MainMenuScene) menus++;
        }
    }

    [Fact]
    public async Task Untouched_the_splash_plays_about_two_seconds_and_the_probe_reaches_a_host_that_answers()
    {
        using var server = new HttpListener();
        int port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        string? asked = null;
        // Answers exactly one request and records its path. It is already listening when the run
        // starts, so the probe cannot come too early.
        var answering = Task.Run(async () =>
        {
            var context = await server.GetContextAsync();
            asked = context.Request.Url!.AbsolutePath;
            context.Response.StatusCode = 200;
            await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            context.Response.Close();
        });

        using var run = new MenuRun($"http://127.0.0.1:{port}");
        run.Host.LoadScene(SceneCatalog.DefaultScene);
        // The two steps bracket the end of the splash: still playing at 1.8 s, over at 1.8 + 0.3 =
        // 2.1 s.
        run.Host.StepSeconds(1.8f);
        Assert.False(Splash().AfterVideoStarted);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveScene!.Name);
        run.Host.StepSeconds(0.3f);
        Assert.True(Splash().AfterVideoStarted);
        Assert.True(run.StepUntilMenu());
        Assert.True(ReachabilityProbe.LastReached);
        run.AssertNoErrors();
        // Awaiting the task guarantees that the path was written before it is read, and brings out
        // any exception thrown while answering.
        await answering.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(AppSettings.ProbePath, asked);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that the HTTP listener can bind the same number.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
