using Vexel.Server.Loopback;

namespace Vexel.Server.Tests.Store;

/// <summary>
/// One throwaway PostgreSQL cluster for every test of the collection; each test takes a fresh database in it.
/// When PostgreSQL is missing or cannot run, the fixture throws and every test of the collection fails with why.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    public PostgresFixture()
    {
        Cluster = LoopbackPostgres.Start();
    }

    public LoopbackPostgres Cluster { get; }

    /// <summary>The connection string of a new, empty database.</summary>
    public string NewDatabase() => Cluster.ConnectionString(Cluster.CreateDatabase());

    public void Dispose() => Cluster.Dispose();
}

[CollectionDefinition(NAME)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string NAME = "PostgreSQL";
}
