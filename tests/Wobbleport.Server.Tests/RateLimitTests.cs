using System.Net;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

public sealed class LowLimitServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => Task.FromResult<TestStore?>(TestStore.Sqlite());
    protected override string[] Settings =>
    [
        "--Wobbleport:RateLimits:WindowSeconds=3600",
        "--Wobbleport:RateLimits:EnterPerAccount=3",
        "--Wobbleport:RateLimits:EnterPerAddress=6",
        "--Wobbleport:RateLimits:ForgotPerAccount=2",
        "--Wobbleport:RateLimits:ForgotPerAddress=20",
    ];
}

/// <summary>Log-in and forgotten-password attempts are counted per client address and per account, in the database.</summary>
public sealed class RateLimitTests(LowLimitServer fixture) : IClassFixture<LowLimitServer>
{
    readonly TestServer s = fixture.Server!;

    [Fact]
    public async Task Log_in_attempts_trip_per_account_then_per_address_and_forgot_password_per_account()
    {
        string a = "limited-a@mail.test", b = "limited-b@mail.test";
        Assert.Equal(201, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, a, "right-password"))).Status);
        Assert.Equal(401, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, a, "wrong-password"))).Status);
        Assert.Equal(401, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, a, "wrong-password"))).Status);

        // Fourth attempt on the account within the window: refused before the password is even looked at.
        using (var refused = await s.PostJsonAsync(Routes.Enter, Enter(TestServer.ApiKey, a, "right-password")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Contains("too_many_requests", await refused.Content.ReadAsStringAsync());
        }

        // Another account from the same address still gets in, until the address's own limit (6) is passed.
        Assert.Equal(201, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, b, "right-password"))).Status);
        Assert.Equal(200, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, b, "right-password"))).Status);
        Assert.Equal(429, (await s.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, b, "right-password"))).Status);

        Assert.Equal(202, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword(b))).Status);
        Assert.Equal(202, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword(b))).Status);
        Assert.Equal(429, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword(b))).Status);
        Assert.Equal(202, (await s.PostAsync(Routes.ForgotPassword, ForgotPassword("someone-else@mail.test"))).Status);

        // The counters live in the database, named without the address or the e-mail in clear.
        await using var unit = await s.Database.BeginAsync(write: false);
        var buckets = (await unit.QueryAsync<string>("SELECT bucket FROM rate_limits")).ToList();
        Assert.Contains(buckets, x => x.StartsWith("enter:account:", StringComparison.Ordinal));
        Assert.DoesNotContain(buckets, x => x.Contains("mail.test") || x.Contains("127.0.0.1"));
    }
}
