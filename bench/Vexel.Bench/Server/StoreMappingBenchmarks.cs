/*
 * Compares two ways of turning the same rows into bridges with their units attached. Setup seeds
 * one SQLite file in a temporary folder; the baseline asks the store, while the other benchmark
 * runs two Dapper queries on a connection of its own and joins their rows in memory. Both return
 * the total number of units, which keeps the result in use and lets the two be checked against
 * each other. Cleanup releases the file before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Dapper;
using Microsoft.Data.Sqlite;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Bench.Server;

/// <summary>
/// The store's row mapping (positional readers written out per column) against Dapper 2.1.86 mapping the very same
/// two set-based queries of the bridge question (772 units of project 1001) by column name, on one SQLite file:
/// the measurement behind keeping the store on plain ADO.NET.
/// </summary>
[MemoryDiagnoser]
public class StoreMappingBenchmarks
{
    /// <summary>
    /// A parameter of 0 switches its condition off: project 1001 with bridge 0 and pid 0 selects
    /// all bridges of that project. Both Dapper queries embed this text, so they cover the same
    /// bridges.
    /// </summary>
    private const string FILTER = "(@project = 0 OR project_unit_id = @project) AND (@bridge = 0 OR bridge_id = @bridge) AND (@pid = 0 OR group_pid = @pid)";

    private readonly QueryBridgeBuildRequest _request = new() { ProjectUnitId = 1001 };
    private string _folder = null!;
    private string _connectionString = null!;
    private SqliteSupervisionStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A process-wide Dapper setting, made before the first query. Without it
        // bridge_detail_type would not match BridgeDetailType, and the property would silently
        // keep its default.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
        _folder = Directory.CreateTempSubdirectory("vexel-mapping-").FullName;
        var path = Path.Combine(_folder, "supervision.db");
        _store = SqliteSupervisionStore.CreateSeeded(path, SupervisionDataset.DefaultFolder);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        // Pooled connections keep the database file open after they are disposed, which can make
        // deleting the folder fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> Store_readers() => (await _store.QueryBridgeBuildAsync(_request, CancellationToken.None)).Result.Sum(b => b.Extra.Count);

    [Benchmark]
    public async Task<int> Dapper_by_name()
    {
        // Opened per call, so the benchmark includes taking a connection from the pool.
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        var parameters = new { project = _request.ProjectUnitId, bridge = _request.BridgeId, pid = _request.GroupPid };
        var bridges = (await connection.QueryAsync<QueryBridgeBuildResult>(
            "SELECT group_pid, group_id, group_name, project_unit_id, project_unit_name, bridge_id, bridge_part_name, vexel_flag FROM bridge WHERE " + FILTER + " ORDER BY seq",
            parameters)).ToList();
        var units = await connection.QueryAsync<UnitRow>(
            "SELECT bridge_id, bridge_detail_type, bridge_detail_number, bridge_detail_unit, log_time, is_done, bo_construct_person, bo_construct_time, bo_supervise_person "
            + "FROM bridge_unit WHERE bridge_id IN (SELECT bridge_id FROM bridge WHERE " + FILTER + ") ORDER BY seq",
            parameters);
        // GroupBy keeps the order of its input, so the units of a bridge stay in seq order.
        var byBridge = units.GroupBy(u => u.BridgeId).ToDictionary(g => g.Key, g => g.Select(u => u.ToData()).ToList());
        foreach (var bridge in bridges)
        {
            // A bridge without units has no entry in the dictionary and gets an empty list, so the
            // sum below can read its Count.
            bridge.Extra = byBridge.GetValueOrDefault(bridge.BridgeId) ?? [];
        }

        return bridges.Sum(b => b.Extra.Count);
    }

    /// <summary>
    /// Carries bridge_id next to the unit's columns because the grouping needs it; ToData leaves it
    /// out of the result. Dapper fills the properties by name, so renaming one breaks its mapping
    /// without a compile error.
    /// </summary>
    private sealed class UnitRow
    {
        public int BridgeId { get; set; }

        public int BridgeDetailType { get; set; }

        public string BridgeDetailNumber { get; set; } = string.Empty;

        public string BridgeDetailUnit { get; set; } = string.Empty;

        public string LogTime { get; set; } = string.Empty;

        public bool IsDone { get; set; }

        public string BoConstructPerson { get; set; } = string.Empty;

        public string BoConstructTime { get; set; } = string.Empty;

        public string BoSupervisePerson { get; set; } = string.Empty;

        public QueryBridgeBuildData ToData() => new()
        {
            BridgeDetailType = BridgeDetailType,
            BridgeDetailNumber = BridgeDetailNumber,
            BridgeDetailUnit = BridgeDetailUnit,
            LogTime = LogTime,
            IsDone = IsDone,
            BoConstructPerson = BoConstructPerson,
            BoConstructTime = BoConstructTime,
            BoSupervisePerson = BoSupervisePerson,
        };
    }
}
