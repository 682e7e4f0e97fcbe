namespace Wobbleport.Server.Tests;

/// <summary>One running server shared by the tests of a class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    TestStore? store;
    public TestServer? Server { get; private set; }

    protected abstract Task<TestStore?> StoreAsync();
    protected virtual string[] Settings => [];

    public async Task InitializeAsync()
    {
        store = await StoreAsync();
        if (store != null) Server = await TestServer.StartAsync(store, Settings);
    }

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        if (store != null) await store.DisposeAsync();
    }
}

/// <summary>The protocol tests' server: they log in from one address more often than a window allows (the limits have tests of their own).</summary>
public sealed class SqliteServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => Task.FromResult<TestStore?>(TestStore.Sqlite());
    protected override string[] Settings => ProtocolSettings;

    internal static readonly string[] ProtocolSettings = ["--Wobbleport:RateLimits:EnterPerAddress=100000"];
}

/// <summary>The same server on a real PostgreSQL, when <see cref="TestStore.PostgresVariable"/> names one.</summary>
public sealed class PostgresServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => TestStore.PostgresAsync();
    protected override string[] Settings => SqliteServer.ProtocolSettings;
}

public static class Postgres
{
    public const string Missing =
        "no PostgreSQL: set " + TestStore.PostgresVariable + " to a connection string (.ci/run starts one) to run the PostgreSQL tests";

    public static TestServer Require(TestServer? server)
    {
        Skip.If(server == null, Missing);
        return server!;
    }
}
