using System.Data.Common;
using System.Globalization;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>
/// The five questions and the seeding, written once in SQL that SQLite and PostgreSQL read alike, so both engines
/// answer the same records in the same order. Rows keep the order of the dataset they were seeded from (the
/// <c>seq</c> key), and answers list them by it. Every value reaches SQL as a parameter; table and column names
/// are this class's constants. An engine supplies its connections, how it returns a new row's key and how it
/// keeps two processes from changing the schema or the records at once.
/// </summary>
public abstract partial class SqlSupervisionStore : ISupervisionStore, IDisposable
{
    // Children are emptied before their parents.
    private static readonly string[] Tables =
        ["tunnel_progress", "tunnel_summary", "tunnel", "inspection", "inspection_unit", "bridge_unit", "bridge", "project", "organ_group", "organ"];

    /// <summary>The folder of this engine's schema files under Store/Migrations ("Sqlite", "Postgres").</summary>
    protected abstract string Engine { get; }

    /// <summary>Closes the store's connections; its database stays.</summary>
    public abstract void Dispose();

    /// <summary>A new open connection; the caller disposes it.</summary>
    protected abstract DbConnection Open();

    /// <summary>A new open connection; the caller disposes it.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>
    /// Called first inside the transaction of a schema upgrade or a seeding: waits until no other process of this
    /// store does either, and keeps them waiting until the transaction ends.
    /// </summary>
    protected abstract void LockForWriting(DbConnection connection, DbTransaction transaction);

    /// <summary>An INSERT of <paramref name="columns"/> from <paramref name="parameters"/> that answers the new row's seq as a scalar.</summary>
    protected abstract string InsertReturningSeq(string table, string columns, string parameters);

    /// <summary>The schema version the database is at: the highest step recorded (the store is migrated when opened).</summary>
    public int ReadSchemaVersion()
    {
        // Outside Migrate no transaction is open, so null is passed. The version table has to
        // exist already, which holds once the store has been through Migrated.
        using var connection = Open();
        return ReadSchemaVersion(connection, null);
    }

    /// <summary>
    /// Brings the schema up to the newest step this server knows, in one transaction, each step recorded with its
    /// version. A database whose recorded version is newer than that is refused with a
    /// <see cref="StoreSchemaException"/>: this server would misread what a newer one wrote.
    /// </summary>
    /// <returns>The steps applied now (none when the schema was current).</returns>
    public IReadOnlyList<SchemaMigration> Migrate()
    {
        var steps = SchemaMigrations.For(Engine);
        // SchemaMigrations.For throws rather than return an empty list, and its steps are sorted
        // and gapless, so the last one exists and carries the highest version: three files give 3.
        var latest = steps[^1].Version;
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // The lock comes before the version is read. Of two servers starting together, the second
        // waits here, then reads the version the first one recorded and finds nothing left to
        // apply. Reading first would let both run the same steps.
        LockForWriting(connection, transaction);
        // This table is no numbered step, because the version must be readable before the first
        // step has run. IF NOT EXISTS lets the statement run at every start.
        Execute(connection, transaction,
            "CREATE TABLE IF NOT EXISTS " + SchemaMigrations.VERSION_TABLE + " (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)");
        // Reads through the same connection and transaction, so it sees the table created just
        // above even though that is not committed yet. A fresh database gives 0, which makes every
        // step pending.
        var current = ReadSchemaVersion(connection, transaction);

        if (current > latest)
        {
            // Leaving by this exception disposes the transaction without a commit, so the refused
            // database is rolled back to how it was found.
            throw new StoreSchemaException("The database schema is at version " + current + ", newer than this server knows (" + latest
                + "). A newer server upgraded it; run that version or a later one against this database.");
        }

        var applied = new List<SchemaMigration>();
        // With version 2 recorded and four steps known, steps 3 and 4 run, in that order; with 4
        // recorded the loop body does not run. Steps already recorded are not compared with their
        // files, so an edit to an applied file has no effect on that database.
        foreach (var step in steps.Where(s => s.Version > current))
        {
            // The step's SQL runs inside the surrounding transaction, so a schema file must not
            // begin or commit one itself; that would break the all-or-nothing upgrade.
            Execute(connection, transaction, step.Sql);
            // The record is written in the same transaction as the step's changes, so neither can
            // be kept without the other. The primary key on version refuses a second record of the
            // same step.
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO " + SchemaMigrations.VERSION_TABLE + " (version, name, applied_at) VALUES (@version, @name, @at)";
            AddParameter(record, "@version", step.Version);
            AddParameter(record, "@name", step.Name);
            // The column is TEXT, so the time is written in the round-trip format, in UTC and with
            // the invariant culture; the text does not depend on the server's locale or time zone.
            AddParameter(record, "@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            record.ExecuteNonQuery();
            applied.Add(step);
        }

        // All pending steps become visible together here. If step 4 fails after step 3 succeeded,
        // this line is not reached, both are rolled back and the next start tries again from
        // version 2.
        transaction.Commit();
        return applied;
    }

    /// <summary>Migrates a store just made, disposing it when that fails; for the engines' opening methods.</summary>
    protected static TStore Migrated<TStore>(TStore store)
        where TStore : SqlSupervisionStore
    {
        // The type parameter lets an engine's opening method return its own store type without a
        // cast. When migrating fails the caller gets no reference to the store, so this is the
        // last place that can release its connections, such as the one that keeps an in-memory
        // database alive. The exception is then passed on unchanged.
        try
        {
            store.Migrate();
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Replaces every record with the dataset's, in one transaction: readers see the old records or the new, never a mix.</summary>
    public void Seed(SupervisionDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        // The dataset is checked before a connection is opened, so one that Validate rejects by
        // throwing costs no lock and leaves the current records as they are.
        dataset.Validate();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        LockForWriting(connection, transaction);
        // Only the tables in this list are emptied. A new record table must be added to it, ahead
        // of its parent, or its old rows would outlive a reseeding. The version table is not in
        // it, so the recorded schema version survives.
        foreach (var table in Tables)
        {
            Execute(connection, transaction, "DELETE FROM " + table);
        }

        // From here on rows go in one by one in dataset order and parents before their children.
        // The order matters because the queries sort by the seq that each insert receives.
        foreach (var organ in dataset.Organizations)
        {
            Insert(connection, transaction, "organ", ("organ_id", organ.OrganId), ("organ", organ.Organ));
        }

        foreach (var group in dataset.Groups)
        {
            // Projects refer to their group by the dataset's own organ_id, so the seq that Insert
            // answers is not needed here. QueryGroupAndProjectAsync joins them again by the same
            // id.
            Insert(connection, transaction, "organ_group", ("organ_id", group.OrganId), ("organ", group.Organ), ("organ_node", group.OrganNode));
            foreach (var p in group.Extra)
            {
                Insert(connection, transaction, "project",
                    ("organ_id", group.OrganId), ("project_unit_id", p.ProjectUnitId), ("project_unit_name", p.ProjectUnitName),
                    ("longitude", p.Longitude), ("latitude", p.Latitude), ("project_pile_prefix", p.ProjectPilePrefix),
                    ("project_pile_start", p.ProjectPileStart), ("project_pile_end", p.ProjectPileEnd), ("project_length", p.ProjectLength),
                    ("project_bed", p.ProjectBed), ("project_slice", p.ProjectSlice), ("is_bim", p.IsBim), ("is_show", p.IsShow),
                    ("project_vexel", p.ProjectVexel), ("project_unit_type", p.ProjectUnitType), ("project_unit_stage_id", p.ProjectUnitStageId));
            }
        }

        foreach (var b in dataset.Bridges)
        {
            Insert(connection, transaction, "bridge",
                ("bridge_id", b.BridgeId), ("group_pid", b.GroupPid), ("group_id", b.GroupId), ("group_name", b.GroupName),
                ("project_unit_id", b.ProjectUnitId), ("project_unit_name", b.ProjectUnitName), ("bridge_part_name", b.BridgePartName),
                ("vexel_flag", b.VexelFlag));
            // The units carry the bridge's own bridge_id, the value by which QueryBridgeBuildAsync
            // finds them again.
            foreach (var u in b.Extra)
            {
                Insert(connection, transaction, "bridge_unit",
                    ("bridge_id", b.BridgeId), ("bridge_detail_type", u.BridgeDetailType), ("bridge_detail_number", u.BridgeDetailNumber),
                    ("bridge_detail_unit", u.BridgeDetailUnit), ("log_time", u.LogTime), ("is_done", u.IsDone),
                    ("bo_construct_person", u.BoConstructPerson), ("bo_construct_time", u.BoConstructTime), ("bo_supervise_person", u.BoSupervisePerson));
            }
        }

        foreach (var unit in dataset.Inspections)
        {
            // Inspections are tied to the generated seq and not to unit_id: a unit_id names a
            // tunnel only together with project_unit_type 1, so by itself it does not settle which
            // unit is meant.
            var unitSeq = Insert(connection, transaction, "inspection_unit",
                ("unit_id", unit.UnitId), ("project_unit_id", unit.ProjectUnitId), ("vexel_flag", unit.VexelFlag),
                ("project_unit_type", unit.ProjectUnitType), ("pile_start", unit.PileStart), ("pile_end", unit.PileEnd));
            // Both lists share one table and are told apart by is_quality. Two safety inspections
            // and one quality inspection become three rows flagged false, false, true, which
            // QueryInspectionRectificationUnitAsync splits again.
            foreach (var (list, isQuality) in new[] { (unit.SafetyInspections, false), (unit.QualityInspections, true) })
            {
                foreach (var i in list)
                {
                    Insert(connection, transaction, "inspection",
                        ("unit_seq", unitSeq), ("is_quality", isQuality), ("inspection_id", i.InspectionId), ("inspection_pile", i.InspectionPile),
                        ("inspection_topic", i.InspectionTopic), ("inspection_date", i.InspectionDate), ("inspection_type", i.InspectionType));
                }
            }
        }

        foreach (var t in dataset.Tunnels)
        {
            Insert(connection, transaction, "tunnel",
                ("tunnel_id", t.TunnelId), ("project_unit_id", t.ProjectUnitId), ("tunnel_part_name", t.TunnelPartName), ("sub_url_config", t.SubUrlConfig));
        }

        foreach (var s in dataset.TunnelSummaries)
        {
            // Progress rows hang on the summary's seq, so two summaries with the same tunnel_id
            // would each keep their own progress.
            var summarySeq = Insert(connection, transaction, "tunnel_summary",
                ("tunnel_id", s.TunnelId), ("important", s.Important), ("intro", s.Intro), ("lr_line", s.LrLine), ("tunnel_io", s.TunnelIo),
                ("tunnel_cycle_start", s.TunnelCycleStart), ("tunnel_cycle_end", s.TunnelCycleEnd), ("tunnel_cycle_time", s.TunnelCycleTime),
                ("pile_start", s.PileStart), ("pile_end", s.PileEnd), ("pile_length", s.PileLength), ("tunnel_part_name", s.TunnelPartName),
                ("vexel_flag", s.VexelFlag), ("project_unit_ida", s.ProjectUnitIda), ("pile_unit_prefix", s.PileUnitPrefix));
            foreach (var p in s.Extra)
            {
                Insert(connection, transaction, "tunnel_progress",
                    ("summary_seq", summarySeq), ("location_start", p.LocationStart), ("location_end", p.LocationEnd), ("length", p.Length),
                    ("location_type", p.LocationType));
            }
        }

        // An exception anywhere above skips this line; disposing the transaction then undoes the
        // deletes and inserts, and the previous records remain.
        transaction.Commit();
    }

    /// <summary>
    /// Runs SQL that takes no parameters and drops the affected row count. The text is executed as
    /// it stands, so pass only constants or the built-in schema steps, not request values. While a
    /// transaction is open on the connection it must be passed in, as SQLite's provider refuses a
    /// command that leaves it out.
    /// </summary>
    protected static void Execute(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    protected static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// MAX over an empty table is NULL, which COALESCE turns into 0, one below the first step; with
    /// steps 1, 2 and 3 recorded the answer is 3. A missing table makes the query fail, hence
    /// Migrate creates it first. The conversion accepts whichever integer type the engine returns
    /// for the scalar.
    /// </summary>
    private static int ReadSchemaVersion(DbConnection connection, DbTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM " + SchemaMigrations.VERSION_TABLE;
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Inserts one row (table and column names are this class's constants, values go in as parameters) and answers its seq.</summary>
    private long Insert(DbConnection connection, DbTransaction transaction, string table, params (string Column, object? Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        var columns = string.Join(", ", values.Select(v => v.Column));
        var parameters = string.Join(", ", values.Select((_, i) => "@p" + i));
        command.CommandText = InsertReturningSeq(table, columns, parameters);
        for (var i = 0; i < values.Length; i++)
        {
            // A null is stored as empty text, not as a database NULL, because the queries read
            // text with GetString, which throws on NULL.
            AddParameter(command, "@p" + i, values[i].Value ?? string.Empty);
        }

        // The engine's SQL both inserts the row and yields its key, so this single call does the
        // insert and must not be left out where the key is unused.
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
