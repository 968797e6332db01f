using Quml.Postgres;

namespace Quml.DevServer.Tests;

/// <summary>One throwaway PostgreSQL cluster for the tests of the "postgres" collection; each test makes its own database.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public PostgresCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() =>
        // Durability is not what these tests are about.
        Cluster = await PostgresCluster.StartAsync(new Dictionary<string, string> { ["fsync"] = "off", ["synchronous_commit"] = "off", ["full_page_writes"] = "off" });

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    public Task<string> NewDatabaseAsync() => Cluster.CreateDatabaseAsync("t_" + Guid.NewGuid().ToString("N"));
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;
