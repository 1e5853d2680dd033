/*
 * Checks that opening a store brings its database up to the last schema step, on SQLite and
 * PostgreSQL, and that each step is recorded once. The theories take an engine name from
 * StoreEngines, ask it for a new location, open that location through OpenAt and compare the
 * recorded version with the last entry of SchemaMigrations. Raw SQL stands in for other servers:
 * one test records a version beyond the last, another builds an old SQLite file by hand. A further
 * test opens one PostgreSQL database from four tasks at once.
 */
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>The versioned schema steps: applied once, recorded, and a newer database refused.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class SchemaTests : IDisposable
{
    private readonly StoreEngines _engines;

    public SchemaTests(PostgresFixture postgres)
    {
        _engines = new StoreEngines(postgres);
    }

    public static TheoryData<string> Engines => StoreEngines.Both;

    public void Dispose() => _engines.Dispose();

    /// <summary>
    /// Translates the engine names of the tests into the key SchemaMigrations.For expects; a name
    /// other than SQLITE is taken for PostgreSQL, without an error.
    /// </summary>
    private static string EngineFolder(string engine) => engine == StoreEngines.SQLITE ? SqliteSupervisionStore.ENGINE : PostgresSupervisionStore.ENGINE;

    [Fact]
    public void Both_engines_have_the_same_schema_steps_numbered_from_one()
    {
        var sqlite = SchemaMigrations.For(SqliteSupervisionStore.ENGINE);
        var postgres = SchemaMigrations.For(PostgresSupervisionStore.ENGINE);

        Assert.Equal(sqlite.Select(s => s.Name), postgres.Select(s => s.Name));
        // Versions must run 1, 2, 3 without gaps, which is why the last version and the step count
        // can stand for each other further down.
        Assert.Equal(Enumerable.Range(1, sqlite.Count), sqlite.Select(s => s.Version));
        Assert.All(sqlite.Concat(postgres), s => Assert.Contains("CREATE TABLE", s.Sql, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void A_new_database_gets_every_step_once_and_opening_it_again_applies_nothing(string engine)
    {
        var location = _engines.NewLocation(engine);
        var latest = SchemaMigrations.For(EngineFolder(engine))[^1].Version;

        using (var store = StoreEngines.OpenAt(engine, location))
        {
            Assert.Equal(latest, store.ReadSchemaVersion());
        }

        using var reopened = StoreEngines.OpenAt(engine, location);
        // OpenAt has already migrated, so an explicit second Migrate must return an empty list of
        // applied steps.
        Assert.Empty(reopened.Migrate());
        Assert.Equal(latest, reopened.ReadSchemaVersion());
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void A_database_upgraded_by_a_newer_server_is_refused_with_a_clear_error(string engine)
    {
        var location = _engines.NewLocation(engine);
        var latest = SchemaMigrations.For(EngineFolder(engine))[^1].Version;
        // Opening once creates schema_version, without which the raw INSERT below would fail.
        StoreEngines.OpenAt(engine, location).Dispose();
        StoreEngines.ExecuteRaw(engine, location,
            "INSERT INTO schema_version (version, name, applied_at) VALUES (" + (latest + 1) + ", '9999_future.sql', '2030-01-01')");

        var error = Assert.Throws<StoreSchemaException>(() => StoreEngines.OpenAt(engine, location));

        Assert.Equal("The database schema is at version " + (latest + 1) + ", newer than this server knows (" + latest
            + "). A newer server upgraded it; run that version or a later one against this database.", error.Message);
    }

    [Fact]
    public async Task Instances_opening_a_new_postgres_database_at_once_apply_each_step_exactly_once()
    {
        var location = _engines.NewLocation(StoreEngines.POSTGRES);

        // OpenAt is synchronous, so Task.Run is what lets the four openings overlap; called
        // directly, they would run one after another and test no race.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => StoreEngines.OpenAt(StoreEngines.POSTGRES, location))));
        try
        {
            Assert.All(stores, s => Assert.Equal(SchemaMigrations.For(PostgresSupervisionStore.ENGINE).Count, s.ReadSchemaVersion()));
            await using var connection = new Npgsql.NpgsqlConnection(location);
            await connection.OpenAsync();
            await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM schema_version", connection);
            // COUNT(*) is a bigint in PostgreSQL and arrives as a boxed long, hence the cast of
            // the expected int.
            Assert.Equal((long)SchemaMigrations.For(PostgresSupervisionStore.ENGINE).Count, await count.ExecuteScalarAsync());
        }
        finally
        {
            foreach (var store in stores)
            {
                store.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_sqlite_file_made_before_schema_versions_were_recorded_opens_with_its_records()
    {
        var location = _engines.NewLocation(StoreEngines.SQLITE);
        // Runs the first step's SQL past the store, so nothing goes through Migrate. The INSERT is
        // appended directly, so that SQL must end with a terminated statement.
        StoreEngines.ExecuteRaw(StoreEngines.SQLITE, location, SchemaMigrations.For(SqliteSupervisionStore.ENGINE)[0].Sql
            + "INSERT INTO tunnel (tunnel_id, project_unit_id, tunnel_part_name, sub_url_config) VALUES (7, 1, 'old', 'old.json');");

        using var store = SqliteSupervisionStore.OpenFile(location);
        var tunnels = await store.QueryTunnelAsync(new Records.QueryTunnelRequest(), CancellationToken.None);

        Assert.Equal(SchemaMigrations.For(SqliteSupervisionStore.ENGINE)[^1].Version, store.ReadSchemaVersion());
        Assert.Equal("old", Assert.Single(tunnels.Result).TunnelPartName);
    }
}
