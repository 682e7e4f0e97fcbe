/*
 * Checks that two server instances on one PostgreSQL database act as a single service. The fixture
 * starts both on the same store, and the test then alternates its requests between them. An
 * account and a kid created through A are read through B, and an update made through B is read
 * back through A. Failed log-ins and a log-out then have to count on both. The steps share one
 * account and token, so their order matters.
 */
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

/// <summary>Two server instances started together on one PostgreSQL (as behind a load balancer).</summary>
public sealed class TwoPostgresServers : IAsyncLifetime
{
    TestStore? store;
    public TestServer? A { get; private set; }
    public TestServer? B { get; private set; }

    public async Task InitializeAsync()
    {
        store = await TestStore.PostgresAsync();
        // A and B stay null without a PostgreSQL store, which is why the test passes A through
        // Postgres.Require first.
        if (store == null) return;
        string[] settings = ["--Wobbleport:RateLimits:EnterPerAccount=4"];
        // Started at the same moment: both bring the schema up to date, one after the other under the lock.
        var a = TestServer.StartAsync(store, settings);
        var b = TestServer.StartAsync(store, settings);
        A = await a;
        B = await b;
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the store they use is disposed.
        if (A != null) await A.DisposeAsync();
        if (B != null) await B.DisposeAsync();
        if (store != null) await store.DisposeAsync();
    }
}

public sealed class TwoInstancesTests(TwoPostgresServers fixture) : IClassFixture<TwoPostgresServers>
{
    [SkippableFact]
    public async Task A_change_made_through_one_instance_is_fetched_through_the_other()
    {
        var a = Postgres.Require(fixture.A);
        var b = fixture.B!;
        var (_, created) = await a.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "two-instances@mail.test", "garden-42"));
        string token = created.GetProperty("token").GetString()!;

        var (_, chain) = await a.PostAsync(Routes.Chain, Chain(Sub("POST", "/kids", CreateKid(token, "Zoé", KidState(2, 3, 50)))));
        string kidId = chain.GetProperty("results")[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString()!;

        var (status, fetched) = await b.GetAsync(Routes.Fetch + "?token=" + token);
        Assert.Equal(200, status);
        var kid = Assert.Single(fetched.GetProperty("kids").EnumerateArray());
        Assert.Equal(("Zoé", kidId, KidState(2, 3, 50)),
            (kid.GetProperty("firstName").GetString(), kid.GetProperty("id").GetString(), kid.GetProperty("state").GetString()));

        await b.PostAsync(Routes.Chain, Chain(Sub("PUT", "/kids/" + kidId, UpdateKid(token, "Zoé", KidState(3, 3, 80)))));
        (_, fetched) = await a.GetAsync(Routes.Fetch + "?token=" + token);
        Assert.Equal(KidState(3, 3, 80), fetched.GetProperty("kids")[0].GetProperty("state").GetString());

        // Log-in attempts are counted across instances; a log-out on one ends the session on both.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(401, (await a.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "two-instances@mail.test", "wrong-1"))).Status);
            // The opening entry, although successful, is the first of the four allowed per
            // account. Wrong passwords two to four get 401 and the fifth attempt gets 429.
            // Separate counts would stand at three on A and two on B, and nothing would be
            // refused.
            Assert.Equal(i == 0 ? 401 : 429, (await b.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "two-instances@mail.test", "wrong-2"))).Status);
        }
        var results = (await b.PostAsync(Routes.Chain, Chain(Sub("POST", "/logout", Logout(token))))).Body.GetProperty("results");
        Assert.Equal(200, results[0].GetProperty("status").GetInt32());
        Assert.Equal(401, (await a.GetAsync(Routes.Fetch + "?token=" + token)).Status);
    }
}
