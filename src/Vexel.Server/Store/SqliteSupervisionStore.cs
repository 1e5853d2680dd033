using System.Data.Common;
using Microsoft.Data.Sqlite;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>
/// The operations' records in SQLite. Rows keep the order of the dataset they were seeded from (the <c>seq</c>
/// key), so answers list them as the dataset does. Every value reaches SQL as a parameter.
/// </summary>
public sealed class SqliteSupervisionStore : ISupervisionStore, IDisposable
{
    private const string SCHEMA = """
        CREATE TABLE IF NOT EXISTS organ (
            seq INTEGER PRIMARY KEY,
            organ_id INTEGER NOT NULL UNIQUE,
            organ TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS organ_group (
            seq INTEGER PRIMARY KEY,
            organ_id INTEGER NOT NULL UNIQUE,
            organ TEXT NOT NULL,
            organ_node INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS project (
            seq INTEGER PRIMARY KEY,
            organ_id INTEGER NOT NULL,
            project_unit_id INTEGER NOT NULL,
            project_unit_name TEXT NOT NULL,
            longitude TEXT NOT NULL,
            latitude TEXT NOT NULL,
            project_pile_prefix TEXT NOT NULL,
            project_pile_start TEXT NOT NULL,
            project_pile_end TEXT NOT NULL,
            project_length TEXT NOT NULL,
            project_bed TEXT NOT NULL,
            project_slice TEXT NOT NULL,
            is_bim INTEGER NOT NULL,
            is_show INTEGER NOT NULL,
            project_vexel TEXT NOT NULL,
            project_unit_type INTEGER NOT NULL,
            project_unit_stage_id INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS project_by_group ON project (organ_id);
        CREATE TABLE IF NOT EXISTS bridge (
            seq INTEGER PRIMARY KEY,
            bridge_id INTEGER NOT NULL UNIQUE,
            group_pid INTEGER NOT NULL,
            group_id INTEGER NOT NULL,
            group_name TEXT NOT NULL,
            project_unit_id INTEGER NOT NULL,
            project_unit_name TEXT NOT NULL,
            bridge_part_name TEXT NOT NULL,
            vexel_flag TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS bridge_unit (
            seq INTEGER PRIMARY KEY,
            bridge_id INTEGER NOT NULL,
            bridge_detail_type INTEGER NOT NULL,
            bridge_detail_number TEXT NOT NULL,
            bridge_detail_unit TEXT NOT NULL,
            log_time TEXT NOT NULL,
            is_done INTEGER NOT NULL,
            bo_construct_person TEXT NOT NULL,
            bo_construct_time TEXT NOT NULL,
            bo_supervise_person TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS bridge_unit_by_bridge ON bridge_unit (bridge_id);
        CREATE TABLE IF NOT EXISTS inspection_unit (
            seq INTEGER PRIMARY KEY,
            unit_id INTEGER NOT NULL,
            project_unit_id INTEGER NOT NULL,
            vexel_flag TEXT NOT NULL,
            project_unit_type INTEGER NOT NULL,
            pile_start TEXT NOT NULL,
            pile_end TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS inspection (
            seq INTEGER PRIMARY KEY,
            unit_seq INTEGER NOT NULL REFERENCES inspection_unit (seq),
            is_quality INTEGER NOT NULL,
            inspection_id TEXT NOT NULL,
            inspection_pile TEXT NOT NULL,
            inspection_topic TEXT NOT NULL,
            inspection_date TEXT NOT NULL,
            inspection_type INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS inspection_by_unit ON inspection (unit_seq);
        CREATE TABLE IF NOT EXISTS tunnel (
            seq INTEGER PRIMARY KEY,
            tunnel_id INTEGER NOT NULL UNIQUE,
            project_unit_id INTEGER NOT NULL,
            tunnel_part_name TEXT NOT NULL,
            sub_url_config TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS tunnel_summary (
            seq INTEGER PRIMARY KEY,
            tunnel_id INTEGER NOT NULL,
            important TEXT NOT NULL,
            intro TEXT NOT NULL,
            lr_line TEXT NOT NULL,
            tunnel_io TEXT NOT NULL,
            tunnel_cycle_start TEXT NOT NULL,
            tunnel_cycle_end TEXT NOT NULL,
            tunnel_cycle_time TEXT NOT NULL,
            pile_start TEXT NOT NULL,
            pile_end TEXT NOT NULL,
            pile_length TEXT NOT NULL,
            tunnel_part_name TEXT NOT NULL,
            vexel_flag TEXT NOT NULL,
            project_unit_ida INTEGER NOT NULL,
            pile_unit_prefix TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS tunnel_progress (
            seq INTEGER PRIMARY KEY,
            summary_seq INTEGER NOT NULL REFERENCES tunnel_summary (seq),
            location_start TEXT NOT NULL,
            location_end TEXT NOT NULL,
            length TEXT NOT NULL,
            location_type INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tunnel_progress_by_summary ON tunnel_progress (summary_seq);
        """;

    // Children are emptied before their parents.
    private static readonly string[] Tables =
        ["tunnel_progress", "tunnel_summary", "tunnel", "inspection", "inspection_unit", "bridge_unit", "bridge", "project", "organ_group", "organ"];

    private readonly string _connectionString;

    // An in-memory database lives as long as one connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    private SqliteSupervisionStore(string connectionString, SqliteConnection? keepAlive)
    {
        _connectionString = connectionString;
        _keepAlive = keepAlive;
    }

    /// <summary>Opens (creating when missing) a database file and makes sure the schema is there.</summary>
    public static SqliteSupervisionStore OpenFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        var store = new SqliteSupervisionStore(builder.ToString(), null);
        store.CreateSchema();
        return store;
    }

    /// <summary>A private in-memory database, gone when the store is disposed.</summary>
    public static SqliteSupervisionStore OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = "vexel-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        };
        var keepAlive = new SqliteConnection(builder.ToString());
        keepAlive.Open();
        var store = new SqliteSupervisionStore(builder.ToString(), keepAlive);
        store.CreateSchema();
        return store;
    }

    /// <summary>Opens the store (a file, or memory when <paramref name="databasePath"/> is null) and seeds it from a dataset folder.</summary>
    public static SqliteSupervisionStore CreateSeeded(string? databasePath, string datasetFolder)
    {
        var dataset = SupervisionDataset.Load(datasetFolder);
        var store = databasePath is null ? OpenInMemory() : OpenFile(databasePath);
        try
        {
            store.Seed(dataset);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // Pooled connections would keep the file open (or the memory database alive) after the store is gone.
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        _keepAlive?.Dispose();
    }

    /// <summary>Replaces every record with the dataset's, in one transaction.</summary>
    public void Seed(SupervisionDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        dataset.Validate();
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var table in Tables)
        {
            Execute(connection, transaction, "DELETE FROM " + table);
        }

        foreach (var organ in dataset.Organizations)
        {
            Insert(connection, transaction, "organ", ("organ_id", organ.OrganId), ("organ", organ.Organ));
        }

        foreach (var group in dataset.Groups)
        {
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
            var unitSeq = Insert(connection, transaction, "inspection_unit",
                ("unit_id", unit.UnitId), ("project_unit_id", unit.ProjectUnitId), ("vexel_flag", unit.VexelFlag),
                ("project_unit_type", unit.ProjectUnitType), ("pile_start", unit.PileStart), ("pile_end", unit.PileEnd));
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

        transaction.Commit();
    }

    public async Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        var response = new QueryGroupAndProjectResponse();

        // The groups of the node, or the node itself when the user sits at group level.
        var groups = await ReadAsync(connection,
            "SELECT organ_id, organ FROM organ_group WHERE organ_node = $node OR organ_id = $node ORDER BY seq",
            c => c.Parameters.AddWithValue("$node", request.OrganNode),
            r => new GroupData { OrganId = r.GetInt32(0), Organ = r.GetString(1) },
            cancellation);
        foreach (var group in groups)
        {
            group.Extra = await ReadAsync(connection,
                """
                SELECT project_unit_id, project_unit_name, longitude, latitude, project_pile_prefix, project_pile_start, project_pile_end,
                       project_length, project_bed, project_slice, is_bim, is_show, project_vexel, project_unit_type, project_unit_stage_id
                FROM project WHERE organ_id = $group AND ($type = 0 OR project_unit_type = $type) ORDER BY seq
                """,
                c =>
                {
                    c.Parameters.AddWithValue("$group", group.OrganId);
                    c.Parameters.AddWithValue("$type", request.ProjectUnitType);
                },
                r => new ProjectData
                {
                    ProjectUnitId = r.GetInt32(0),
                    ProjectUnitName = r.GetString(1),
                    Longitude = r.GetString(2),
                    Latitude = r.GetString(3),
                    ProjectPilePrefix = r.GetString(4),
                    ProjectPileStart = r.GetString(5),
                    ProjectPileEnd = r.GetString(6),
                    ProjectLength = r.GetString(7),
                    ProjectBed = r.GetString(8),
                    ProjectSlice = r.GetString(9),
                    IsBim = r.GetBoolean(10),
                    IsShow = r.GetBoolean(11),
                    ProjectVexel = r.GetString(12),
                    ProjectUnitType = r.GetInt32(13),
                    ProjectUnitStageId = r.GetInt32(14),
                },
                cancellation);
        }

        response.Result = groups;
        response.SetSinglePage();
        return response;
    }

    public async Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        var bridges = await ReadAsync(connection,
            """
            SELECT group_pid, group_id, group_name, project_unit_id, project_unit_name, bridge_id, bridge_part_name, vexel_flag
            FROM bridge
            WHERE ($project = 0 OR project_unit_id = $project) AND ($bridge = 0 OR bridge_id = $bridge) AND ($pid = 0 OR group_pid = $pid)
            ORDER BY seq
            """,
            c =>
            {
                c.Parameters.AddWithValue("$project", request.ProjectUnitId);
                c.Parameters.AddWithValue("$bridge", request.BridgeId);
                c.Parameters.AddWithValue("$pid", request.GroupPid);
            },
            r => new QueryBridgeBuildResult
            {
                GroupPid = r.GetInt32(0),
                GroupId = r.GetInt32(1),
                GroupName = r.GetString(2),
                ProjectUnitId = r.GetInt32(3),
                ProjectUnitName = r.GetString(4),
                BridgeId = r.GetInt32(5),
                BridgePartName = r.GetString(6),
                VexelFlag = r.GetString(7),
            },
            cancellation);
        foreach (var bridge in bridges)
        {
            bridge.Extra = await ReadAsync(connection,
                """
                SELECT bridge_detail_type, bridge_detail_number, bridge_detail_unit, log_time, is_done,
                       bo_construct_person, bo_construct_time, bo_supervise_person
                FROM bridge_unit WHERE bridge_id = $bridge ORDER BY seq
                """,
                c => c.Parameters.AddWithValue("$bridge", bridge.BridgeId),
                r => new QueryBridgeBuildData
                {
                    BridgeDetailType = r.GetInt32(0),
                    BridgeDetailNumber = r.GetString(1),
                    BridgeDetailUnit = r.GetString(2),
                    LogTime = r.GetString(3),
                    IsDone = r.GetBoolean(4),
                    BoConstructPerson = r.GetString(5),
                    BoConstructTime = r.GetString(6),
                    BoSupervisePerson = r.GetString(7),
                },
                cancellation);
        }

        var response = new QueryBridgeBuildResponse { Result = bridges };
        response.SetSinglePage();
        return response;
    }

    public async Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);

        // A tunnel id names a tunnel unit; a project id names the units of a project; zero leaves a side open.
        var units = await ReadAsync(connection,
            """
            SELECT seq, unit_id, vexel_flag, project_unit_type, pile_start, pile_end
            FROM inspection_unit
            WHERE ($project = 0 OR project_unit_id = $project) AND ($tunnel = 0 OR (unit_id = $tunnel AND project_unit_type = 1))
            ORDER BY seq
            """,
            c =>
            {
                c.Parameters.AddWithValue("$project", request.ProjectUnitId);
                c.Parameters.AddWithValue("$tunnel", request.TunnelId);
            },
            r => (Seq: r.GetInt64(0), Data: new InspectionData
            {
                UnitId = r.GetInt32(1),
                VexelFlag = r.GetString(2),
                ProjectUnitType = r.GetInt32(3),
                PileStart = r.GetString(4),
                PileEnd = r.GetString(5),
            }),
            cancellation);
        foreach (var (seq, data) in units)
        {
            var inspections = await ReadAsync(connection,
                """
                SELECT is_quality, inspection_id, inspection_pile, inspection_topic, inspection_date, inspection_type
                FROM inspection WHERE unit_seq = $unit ORDER BY seq
                """,
                c => c.Parameters.AddWithValue("$unit", seq),
                r => (IsQuality: r.GetBoolean(0), Inspection: new Inspection
                {
                    InspectionId = r.GetString(1),
                    InspectionPile = r.GetString(2),
                    InspectionTopic = r.GetString(3),
                    InspectionDate = r.GetString(4),
                    InspectionType = r.GetInt32(5),
                }),
                cancellation);
            data.SafetyInspections = inspections.Where(i => !i.IsQuality).Select(i => i.Inspection).ToList();
            data.QualityInspections = inspections.Where(i => i.IsQuality).Select(i => i.Inspection).ToList();
        }

        return new QueryInspectionRectificationUnitResponse { Result = units.Select(u => u.Data).ToList() };
    }

    public async Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        var tunnels = await ReadAsync(connection,
            "SELECT tunnel_id, tunnel_part_name, sub_url_config FROM tunnel WHERE ($tunnel = 0 OR tunnel_id = $tunnel) ORDER BY seq",
            c => c.Parameters.AddWithValue("$tunnel", request.TunnelId),
            r => new QueryTunnelResult { TunnelId = r.GetInt32(0), TunnelPartName = r.GetString(1), SubUrlConfig = r.GetString(2) },
            cancellation);
        var response = new QueryTunnelResponse { Result = tunnels };
        response.SetSinglePage();
        return response;
    }

    public async Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        var summaries = await ReadAsync(connection,
            """
            SELECT seq, tunnel_id, important, intro, lr_line, tunnel_io, tunnel_cycle_start, tunnel_cycle_end, tunnel_cycle_time,
                   pile_start, pile_end, pile_length, tunnel_part_name, vexel_flag, project_unit_ida, pile_unit_prefix
            FROM tunnel_summary WHERE ($tunnel = 0 OR tunnel_id = $tunnel) ORDER BY seq
            """,
            c => c.Parameters.AddWithValue("$tunnel", request.TunnelIda),
            r => (Seq: r.GetInt64(0), Data: new TunnelBuildSummaryResult
            {
                TunnelId = r.GetInt32(1),
                Important = r.GetString(2),
                Intro = r.GetString(3),
                LrLine = r.GetString(4),
                TunnelIo = r.GetString(5),
                TunnelCycleStart = r.GetString(6),
                TunnelCycleEnd = r.GetString(7),
                TunnelCycleTime = r.GetString(8),
                PileStart = r.GetString(9),
                PileEnd = r.GetString(10),
                PileLength = r.GetString(11),
                TunnelPartName = r.GetString(12),
                VexelFlag = r.GetString(13),
                ProjectUnitIda = r.GetInt32(14),
                PileUnitPrefix = r.GetString(15),
            }),
            cancellation);
        foreach (var (seq, data) in summaries)
        {
            data.Extra = await ReadAsync(connection,
                "SELECT location_start, location_end, length, location_type FROM tunnel_progress WHERE summary_seq = $summary ORDER BY seq",
                c => c.Parameters.AddWithValue("$summary", seq),
                r => new TunnelProgressData { LocationStart = r.GetString(0), LocationEnd = r.GetString(1), Length = r.GetString(2), LocationType = r.GetInt32(3) },
                cancellation);
        }

        var response = new QueryTunnelBuildSummaryResponse { Result = summaries.Select(s => s.Data).ToList() };
        response.SetSinglePage();
        return response;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        Execute(connection, null, SCHEMA);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Inserts one row; table and column names are this class's constants, values go in as parameters. Answers the row's seq.</summary>
    private static long Insert(SqliteConnection connection, SqliteTransaction transaction, string table, params (string Column, object Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        var columns = string.Join(", ", values.Select(v => v.Column));
        var parameters = string.Join(", ", values.Select((_, i) => "$p" + i));
        command.CommandText = $"INSERT INTO {table} ({columns}) VALUES ({parameters}); SELECT last_insert_rowid();";
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("$p" + i, values[i].Value switch
            {
                bool flag => flag ? 1 : 0,
                null => string.Empty,
                var value => value,
            });
        }

        return (long)command.ExecuteScalar()!;
    }

    private static async Task<List<T>> ReadAsync<T>(SqliteConnection connection, string sql, Action<SqliteCommand> bind, Func<DbDataReader, T> read, CancellationToken cancellation)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellation))
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
