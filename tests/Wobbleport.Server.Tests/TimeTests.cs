/*
 * Checks what passing time does to sessions, rate limits and reset links, on a server whose clock
 * moves only when a test advances it. xUnit builds one ClockedServer for the class, so the tests
 * share its clock, database and counters. Each test therefore uses its own e-mail address and
 * counts time from wherever the clock stands, never from the start date. The clock only goes
 * forward.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Hosting;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Only GetUtcNow is overridden: timers made from this provider still run in real time, so
    /// advancing the clock does not fire them.
    /// </summary>
    DateTimeOffset now = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

public sealed class ClockedServer : IAsyncLifetime
{
    TestStore? store;
    public ManualClock Clock { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before it constructs the test class.
    /// </summary>
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        store = TestStore.Sqlite();
        Server = await TestServer.StartAsync(store, Clock,
            "--Wobbleport:RateLimits:WindowSeconds=60", "--Wobbleport:RateLimits:EnterPerAccount=2",
            "--Wobbleport:Sessions:IdleDays=30", "--Wobbleport:Sessions:ResetLinkMinutes=60");
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as it still uses the store's database file.
        await Server.DisposeAsync();
        await store!.DisposeAsync();
    }
}

/// <summary>What time ends: idle sessions, rate-limit windows, reset links; and the hourly clean-up of what ended.</summary>
public sealed class TimeTests(ClockedServer fixture) : IClassFixture<ClockedServer>
{
    readonly TestServer s = fixture.Server;
    readonly ManualClock clock = fixture.Clock;

    /// <summary>
    /// Each call is a log-in and uses up one of the two attempts an account has per window.
    /// </summary>
    async Task<string> TokenAsync(string email)
    {
        var (_, body) = await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, email, "garden-42"));
        return body.GetProperty("token").GetString()!;
    }

    [Fact]
    public async Task A_session_ends_only_after_its_idle_days_without_use()
    {
        string token = await TokenAsync("idle@mail.test");
        clock.Advance(TimeSpan.FromDays(29));
        // This fetch counts as a use and restarts the 30 idle days; without it the next one, at
        // day 58, would be refused.
        Assert.Equal(200, (await s.GetAsync(Routes.Fetch + "?token=" + token)).Status);
        clock.Advance(TimeSpan.FromDays(29)); // 58 days after log-in, 29 after the last use
        Assert.Equal(200, (await s.GetAsync(Routes.Fetch + "?token=" + token)).Status);
        clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(401, (await s.GetAsync(Routes.Fetch + "?token=" + token)).Status);
    }

    [Fact]
    public async Task A_rate_limit_lifts_when_its_window_ends()
    {
        await TokenAsync("window@mail.test");
        Assert.Equal(200, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "window@mail.test", "garden-42"))).Status);
        // TokenAsync made the first attempt and the line above the second, so this third one
        // exceeds the limit of 2. Moving 61 seconds then passes the 60-second window.
        Assert.Equal(429, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "window@mail.test", "garden-42"))).Status);
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(200, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "window@mail.test", "garden-42"))).Status);
    }

    [Fact]
    public async Task A_reset_link_expires_and_the_clean_up_drops_what_ended()
    {
        string token = await TokenAsync("expiring@mail.test");
        Assert.Equal(202, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword("expiring@mail.test"))).Status);
        string resetToken;
        await using (var unit = await s.Database.BeginAsync(write: false))
        {
            // The link is taken from the mail's row in the outbox table, so no mail has to be
            // delivered.
            string message = await unit.SingleAsync<string>("SELECT body_text FROM outbox WHERE recipient = 'expiring@mail.test'") ?? "";
            resetToken = Regex.Match(message, "token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        }
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.ResetPassword + "?token=" + resetToken)).StatusCode);
        clock.Advance(TimeSpan.FromMinutes(61));
        // 61 minutes exceed the 60 set for reset links. Both the page and the form post below must
        // refuse the token, since a form opened in time could be sent late.
        Assert.Equal(HttpStatusCode.Gone, (await s.Http.GetAsync(Routes.ResetPassword + "?token=" + resetToken)).StatusCode);
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = resetToken, ["password"] = "new-password", ["confirm"] = "new-password" });
        Assert.Equal(HttpStatusCode.Gone, (await s.Http.PostAsync(Routes.ResetPassword, form)).StatusCode);

        clock.Advance(TimeSpan.FromDays(31)); // the session is now idle too long
        // The clean-up is run by hand, on the instance the server itself hosts, so the test need
        // not wait for its schedule. Single throws unless exactly one is registered.
        var maintenance = s.Service<IEnumerable<IHostedService>>().OfType<Maintenance>().Single();
        await maintenance.RunOnceAsync();
        await using (var unit = await s.Database.BeginAsync(write: false))
        {
            // These counts span whole tables, including rows left by the other tests; the 31-day
            // jump has ended those too. The account must survive.
            Assert.Equal(0, await unit.SingleAsync<int>("SELECT COUNT(*) FROM password_resets"));
            Assert.Equal(0, await unit.SingleAsync<int>("SELECT COUNT(*) FROM rate_limits"));
            Assert.Equal(0, await unit.SingleAsync<int>("SELECT COUNT(*) FROM sessions"));
            Assert.Equal(0, await unit.SingleAsync<int>("SELECT COUNT(*) FROM outbox"));
            Assert.Equal(1, await unit.SingleAsync<int>("SELECT COUNT(*) FROM accounts WHERE email = 'expiring@mail.test'"));
        }
        Assert.Equal(401, (await s.GetAsync(Routes.Fetch + "?token=" + token)).Status);
    }
}
