using Microsoft.Data.Sqlite;
using Npgsql;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>Fresh stores of either engine for tests that must hold on both: SQLite in memory, PostgreSQL in a new database.</summary>
public sealed class StoreEngines : IDisposable
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";

    private readonly PostgresFixture _postgres;
    private readonly string _folder = Directory.CreateTempSubdirectory("vexel-store-engines-").FullName;

    public StoreEngines(PostgresFixture postgres)
    {
        _postgres = postgres;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Where a new, empty database of the engine may be made: a file path or a connection string.</summary>
    public string NewLocation(string engine) => engine switch
    {
        SQLITE => Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"),
        POSTGRES => _postgres.NewDatabase(),
        _ => throw new ArgumentOutOfRangeException(nameof(engine), engine, "no such engine"),
    };

    /// <summary>Opens (and migrates) the database at a location from <see cref="NewLocation"/>.</summary>
    public static SqlSupervisionStore OpenAt(string engine, string location) => engine switch
    {
        SQLITE => SqliteSupervisionStore.OpenFile(location),
        POSTGRES => PostgresSupervisionStore.Open(location),
        _ => throw new ArgumentOutOfRangeException(nameof(engine), engine, "no such engine"),
    };

    /// <summary>Runs SQL straight on the database, past the store, as another program would.</summary>
    public static void ExecuteRaw(string engine, string location, string sql)
    {
        using System.Data.Common.DbConnection connection = engine == SQLITE
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = location, Pooling = false }.ToString())
            : new NpgsqlConnection(location);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static TheoryData<string> Both => new() { SQLITE, POSTGRES };

    /// <summary>An empty store with the current schema.</summary>
    public SqlSupervisionStore Open(string engine) => engine switch
    {
        SQLITE => SqliteSupervisionStore.OpenInMemory(),
        POSTGRES => PostgresSupervisionStore.Open(_postgres.NewDatabase()),
        _ => throw new ArgumentOutOfRangeException(nameof(engine), engine, "no such engine"),
    };

    /// <summary>A store seeded with <paramref name="dataset"/> (the shipped one when null).</summary>
    public SqlSupervisionStore Seeded(string engine, SupervisionDataset? dataset = null)
    {
        var store = Open(engine);
        store.Seed(dataset ?? SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        return store;
    }
}
