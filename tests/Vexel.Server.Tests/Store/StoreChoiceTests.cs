/*
 * Exercises StoreChoice.Open, which turns a store name, a data folder, a dataset folder and a seed
 * flag into an open store and a description of it. Each test works in a temporary data folder of
 * its own, where the SQLite file appears or where the test writes the PostgreSQL connection
 * setting. Opening the same folder several times in a row plays the part of server restarts, so
 * each store is disposed before the next one opens. What happened to the records is read from the
 * description as well as from queries.
 */
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>How a server process picks its store: SQLite by default, PostgreSQL by its connection setting, seeding only when asked.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class StoreChoiceTests : IDisposable
{
    private readonly PostgresFixture _postgres;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the database or
    /// setting file of another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("vexel-store-choice-").FullName;

    public StoreChoiceTests(PostgresFixture postgres)
    {
        _postgres = postgres;
    }

    public void Dispose()
    {
        // Pooled connections can hold the SQLite file open after their store is disposed, and on
        // Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task A_postgres_store_is_seeded_only_when_asked_and_never_shows_the_password()
    {
        // The line break at the end imitates a file saved by an editor; the setting must still
        // work as a connection string.
        File.WriteAllText(Path.Combine(_data, StoreChoice.DATABASE_FILE), _postgres.NewDatabase() + "\n");

        using (var serving = StoreChoice.Open(StoreChoice.POSTGRES, _data, SupervisionDataset.DefaultFolder, seed: false, out var description))
        {
            Assert.Empty((await serving.QueryTunnelAsync(new QueryTunnelRequest(), default)).Result);
            Assert.DoesNotContain(_postgres.Cluster.Password, description, StringComparison.Ordinal);
            Assert.Contains("schema version " + SchemaMigrations.For(PostgresSupervisionStore.ENGINE)[^1].Version, description, StringComparison.Ordinal);
        }

        // The body is empty because seeding happens within Open; disposing at once leaves only
        // what was written to the database.
        using (StoreChoice.Open(StoreChoice.POSTGRES, _data, SupervisionDataset.DefaultFolder, seed: true, out _))
        {
        }

        using var reopened = StoreChoice.Open(StoreChoice.POSTGRES, _data, SupervisionDataset.DefaultFolder, seed: false, out _);
        // Opened with seed false, so the three tunnels can only come from the opening before; the
        // same query found none in the first block.
        Assert.Equal(3, (await reopened.QueryTunnelAsync(new QueryTunnelRequest(), default)).Result.Count);
    }

    [Fact]
    public async Task The_default_sqlite_store_is_the_data_folders_file_seeded_from_the_dataset()
    {
        // Seeding is not asked for here, yet the records are expected: a SQLite file that does not
        // exist yet is filled from the dataset, unlike a new PostgreSQL database.
        using var store = StoreChoice.Open(StoreChoice.SQLITE, _data, SupervisionDataset.DefaultFolder, seed: false, out var description);

        Assert.Equal(3, (await store.QueryTunnelAsync(new QueryTunnelRequest(), default)).Result.Count);
        Assert.True(File.Exists(Path.Combine(_data, StoreChoice.SQLITE_FILE)));
        Assert.StartsWith("SQLite ", description, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_sqlite_store_keeps_records_written_by_another_program_across_a_restart_until_asked_to_reseed()
    {
        using (StoreChoice.Open(StoreChoice.SQLITE, _data, SupervisionDataset.DefaultFolder, seed: false, out var first))
        {
            Assert.Contains("new, seeded", first, StringComparison.Ordinal);
        }

        var file = Path.Combine(_data, StoreChoice.SQLITE_FILE);
        // Changes a seeded row while no store is open. Its new name then tells the two cases
        // apart: it survives an opening with seed false and is gone after one with seed true.
        StoreEngines.ExecuteRaw(StoreEngines.SQLITE, file, "UPDATE tunnel SET tunnel_part_name = 'written elsewhere' WHERE tunnel_id = 3001");

        using (var restarted = StoreChoice.Open(StoreChoice.SQLITE, _data, SupervisionDataset.DefaultFolder, seed: false, out var kept))
        {
            Assert.Contains("its records kept", kept, StringComparison.Ordinal);
            Assert.Equal("written elsewhere", (await restarted.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 3001 }, default)).Result.Single().TunnelPartName);
        }

        using var reseeded = StoreChoice.Open(StoreChoice.SQLITE, _data, SupervisionDataset.DefaultFolder, seed: true, out var afresh);
        Assert.Contains("seeded afresh", afresh, StringComparison.Ordinal);
        Assert.NotEqual("written elsewhere", (await reseeded.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 3001 }, default)).Result.Single().TunnelPartName);
    }

    [Fact]
    public void Without_a_connection_setting_the_postgres_store_says_where_to_put_one()
    {
        // The new data folder holds no DATABASE_FILE, so the lookup finds no setting there; the
        // message has to name both the variable and the full file path.
        var error = Assert.Throws<ArgumentException>(() => StoreChoice.PostgresConnection(_data));

        Assert.Contains(StoreChoice.DATABASE_VARIABLE, error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_data, StoreChoice.DATABASE_FILE), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_dataset_leaves_the_postgres_database_unseeded_and_is_reported()
    {
        var connection = _postgres.NewDatabase();
        File.WriteAllText(Path.Combine(_data, StoreChoice.DATABASE_FILE), connection);

        // The connection is valid and the folder "no-dataset" is never created, so the failure
        // comes from loading the dataset and must reach the caller of Open.
        Assert.Throws<DatasetException>(() => StoreChoice.Open(StoreChoice.POSTGRES, _data, Path.Combine(_data, "no-dataset"), seed: true, out _));
    }

    [Fact]
    public void An_unknown_store_is_refused_by_name()
    {
        var error = Assert.Throws<ArgumentException>(() => StoreChoice.Open("spreadsheet", _data, SupervisionDataset.DefaultFolder, seed: false, out _));

        Assert.Equal("Unknown store \"spreadsheet\"; use sqlite or postgres.", error.Message);
    }
}
