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

public sealed class SqliteServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => Task.FromResult<TestStore?>(TestStore.Sqlite());
}

/// <summary>The same server on a real PostgreSQL, when <see cref="TestStore.PostgresVariable"/> names one.</summary>
public sealed class PostgresServer : ServerFixture
{
    protected override Task<TestStore?> StoreAsync() => TestStore.PostgresAsync();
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
