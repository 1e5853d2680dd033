/*
 * Answers the record queries, the revision lookup and the emptiness check by running SQL on a
 * connection that the derived store supplies through Open or OpenAsync. Each call opens its own
 * connection, disposes it on the way out and leaves nothing behind in the object. A query with
 * children writes its filter once as constant text and its values once in a local Bind, then hands
 * both to ReadAsync for the parent read and again for the child read. Children groups the second
 * result by parent key, and the method hangs each group on its parent before building the
 * response.
 */
using System.Data.Common;
using System.Globalization;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>
/// The five questions. Each runs a fixed number of queries whatever the number of rows: the parent rows, then the
/// children of all of them at once (the same filter as a subquery), put under their parents in memory. Both lists
/// come in seq order, so the answer keeps the dataset's order on either engine.
/// </summary>
public abstract partial class SqlSupervisionStore
{
    /// <summary>The number that moves whenever any record changes (a trigger on every record table keeps it).</summary>
    public async Task<long?> ReadRevisionAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT revision FROM store_revision WHERE id = 1";
        var value = await command.ExecuteScalarAsync(cancellation);
        // A missing row and a NULL both give null, the answer for a store that keeps no revision.
        // The conversion accepts whichever integer type the driver returns for the column.
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the store holds no records at all (a database just made), so that seeding it loses nothing.</summary>
    public bool IsEmpty()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Each table yields at most one row, so the check stays cheap on a full store. The LIMIT
        // sits in a derived table because it cannot stand bare inside an arm of UNION ALL; a table
        // named bridge becomes SELECT 1 FROM (SELECT seq FROM bridge LIMIT 1) AS bridge_any. Names
        // are joined into the text because a SQL parameter cannot stand for an identifier, so
        // Tables must hold fixed names and never input.
        command.CommandText = string.Join(" UNION ALL ", Tables.Select(t => "SELECT 1 FROM (SELECT seq FROM " + t + " LIMIT 1) AS " + t + "_any"));
        using var reader = command.ExecuteReader();
        // A row from any arm proves that a record exists, so the first Read is false only when
        // every table in Tables is empty. A table not listed there has no say in the result.
        return !reader.Read();
    }

    /// <summary>
    /// The node has no open value: zero matches only rows whose organ_node or organ_id is 0. A
    /// project type of zero does let every type through. The type narrows projects only, so a group
    /// stays in the answer even when none of its projects pass.
    /// </summary>
    public async Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation)
    {
        // The groups of the node, or the node itself when the user sits at group level.
        const string groupsOfNode = "SELECT organ_id FROM organ_group WHERE organ_node = @node OR organ_id = @node";
        void Bind(DbCommand c)
        {
            AddParameter(c, "@node", request.OrganNode);
            AddParameter(c, "@type", request.ProjectUnitType);
        }

        await using var connection = await OpenAsync(cancellation);
        // This condition must pick the same groups as groupsOfNode. A group matched only here
        // would show no projects, and a project matched only through the subquery would find no
        // group to hang under and would be dropped.
        var groups = await ReadAsync(connection,
            "SELECT organ_id, organ FROM organ_group WHERE organ_node = @node OR organ_id = @node ORDER BY seq",
            Bind,
            r => new GroupData { OrganId = r.GetInt32(0), Organ = r.GetString(1) },
            cancellation);
        // Values are read by position, so a change to the SELECT list must move the ordinals with
        // it. The parent key comes first and is widened to long, the key type Children takes.
        var projects = await ReadAsync(connection,
            $"""
            SELECT organ_id, project_unit_id, project_unit_name, longitude, latitude, project_pile_prefix, project_pile_start, project_pile_end,
                   project_length, project_bed, project_slice, is_bim, is_show, project_vexel, project_unit_type, project_unit_stage_id
            FROM project WHERE organ_id IN ({groupsOfNode}) AND (@type = 0 OR project_unit_type = @type) ORDER BY seq
            """,
            Bind,
            r => (Parent: (long)r.GetInt32(0), Row: new ProjectData
            {
                ProjectUnitId = r.GetInt32(1),
                ProjectUnitName = r.GetString(2),
                Longitude = r.GetString(3),
                Latitude = r.GetString(4),
                ProjectPilePrefix = r.GetString(5),
                ProjectPileStart = r.GetString(6),
                ProjectPileEnd = r.GetString(7),
                ProjectLength = r.GetString(8),
                ProjectBed = r.GetString(9),
                ProjectSlice = r.GetString(10),
                IsBim = r.GetBoolean(11),
                IsShow = r.GetBoolean(12),
                ProjectVexel = r.GetString(13),
                ProjectUnitType = r.GetInt32(14),
                ProjectUnitStageId = r.GetInt32(15),
            }),
            cancellation);
        var byGroup = Children(projects);
        foreach (var group in groups)
        {
            // A group without matching projects has no entry in the dictionary, so the lookup
            // gives null and an empty list takes its place.
            group.Extra = byGroup.GetValueOrDefault((long)group.OrganId) ?? [];
        }

        var response = new QueryGroupAndProjectResponse { Result = groups };
        response.SetSinglePage();
        return response;
    }

    public async Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation)
    {
        // The three ids narrow together: project 12, bridge 0 and pid 5 select the bridges of
        // project 12 whose group_pid is 5, and three zeros select every bridge.
        const string filter = "(@project = 0 OR project_unit_id = @project) AND (@bridge = 0 OR bridge_id = @bridge) AND (@pid = 0 OR group_pid = @pid)";
        void Bind(DbCommand c)
        {
            AddParameter(c, "@project", request.ProjectUnitId);
            AddParameter(c, "@bridge", request.BridgeId);
            AddParameter(c, "@pid", request.GroupPid);
        }

        await using var connection = await OpenAsync(cancellation);
        var bridges = await ReadAsync(connection,
            $"""
            SELECT group_pid, group_id, group_name, project_unit_id, project_unit_name, bridge_id, bridge_part_name, vexel_flag
            FROM bridge WHERE {filter} ORDER BY seq
            """,
            Bind,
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
        // The filter is evaluated against the bridge table inside the subquery, so units are
        // chosen by the bridge_id of a selected bridge and not by columns of their own.
        var units = await ReadAsync(connection,
            $"""
            SELECT bridge_id, bridge_detail_type, bridge_detail_number, bridge_detail_unit, log_time, is_done,
                   bo_construct_person, bo_construct_time, bo_supervise_person
            FROM bridge_unit WHERE bridge_id IN (SELECT bridge_id FROM bridge WHERE {filter}) ORDER BY seq
            """,
            Bind,
            r => (Parent: (long)r.GetInt32(0), Row: new QueryBridgeBuildData
            {
                BridgeDetailType = r.GetInt32(1),
                BridgeDetailNumber = r.GetString(2),
                BridgeDetailUnit = r.GetString(3),
                LogTime = r.GetString(4),
                IsDone = r.GetBoolean(5),
                BoConstructPerson = r.GetString(6),
                BoConstructTime = r.GetString(7),
                BoSupervisePerson = r.GetString(8),
            }),
            cancellation);
        var byBridge = Children(units);
        foreach (var bridge in bridges)
        {
            // The match is on bridge_id, not seq, so bridge rows that repeat an id would hold the
            // same list instance, and a change made through one would show in the other.
            bridge.Extra = byBridge.GetValueOrDefault((long)bridge.BridgeId) ?? [];
        }

        var response = new QueryBridgeBuildResponse { Result = bridges };
        response.SetSinglePage();
        return response;
    }

    /// <summary>
    /// Project 7 with tunnel 0 gives all units of project 7. Project 0 with tunnel 3 gives units
    /// whose unit_id is 3 and whose type is 1, leaving out a unit 3 of another type. With both set,
    /// a unit must meet both conditions.
    /// </summary>
    public async Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation)
    {
        // A tunnel id names a tunnel unit; a project id names the units of a project; zero leaves a side open.
        const string filter = "(@project = 0 OR project_unit_id = @project) AND (@tunnel = 0 OR (unit_id = @tunnel AND project_unit_type = 1))";
        void Bind(DbCommand c)
        {
            AddParameter(c, "@project", request.ProjectUnitId);
            AddParameter(c, "@tunnel", request.TunnelId);
        }

        await using var connection = await OpenAsync(cancellation);
        // The row's seq is fetched beside the data because inspections point at it through
        // unit_seq; unit_id alone does not settle which unit is meant, as the tunnel filter shows
        // by also testing the type.
        var units = await ReadAsync(connection,
            $"SELECT seq, unit_id, vexel_flag, project_unit_type, pile_start, pile_end FROM inspection_unit WHERE {filter} ORDER BY seq",
            Bind,
            r => (Seq: r.GetInt64(0), Data: new InspectionData
            {
                UnitId = r.GetInt32(1),
                VexelFlag = r.GetString(2),
                ProjectUnitType = r.GetInt32(3),
                PileStart = r.GetString(4),
                PileEnd = r.GetString(5),
            }),
            cancellation);
        // The quality flag travels beside the Inspection because it only decides which list the
        // record joins.
        var inspections = await ReadAsync(connection,
            $"""
            SELECT unit_seq, is_quality, inspection_id, inspection_pile, inspection_topic, inspection_date, inspection_type
            FROM inspection WHERE unit_seq IN (SELECT seq FROM inspection_unit WHERE {filter}) ORDER BY seq
            """,
            Bind,
            r => (Parent: r.GetInt64(0), Row: (IsQuality: r.GetBoolean(1), Inspection: new Inspection
            {
                InspectionId = r.GetString(2),
                InspectionPile = r.GetString(3),
                InspectionTopic = r.GetString(4),
                InspectionDate = r.GetString(5),
                InspectionType = r.GetInt32(6),
            })),
            cancellation);
        var byUnit = Children(inspections);
        foreach (var (seq, data) in units)
        {
            var own = byUnit.GetValueOrDefault(seq) ?? [];
            // Each inspection lands in exactly one of the two lists, and filtering keeps the seq
            // order in both. Flags false, true, false put the first and third here and the second
            // under quality; a unit with no inspections gets two empty lists.
            data.SafetyInspections = own.Where(i => !i.IsQuality).Select(i => i.Inspection).ToList();
            data.QualityInspections = own.Where(i => i.IsQuality).Select(i => i.Inspection).ToList();
        }

        return new QueryInspectionRectificationUnitResponse { Result = units.Select(u => u.Data).ToList() };
    }

    /// <summary>
    /// One read is enough, since no child rows belong to this answer. An id that matches nothing
    /// gives an empty Result, not an error.
    /// </summary>
    public async Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        var tunnels = await ReadAsync(connection,
            "SELECT tunnel_id, tunnel_part_name, sub_url_config FROM tunnel WHERE (@tunnel = 0 OR tunnel_id = @tunnel) ORDER BY seq",
            c => AddParameter(c, "@tunnel", request.TunnelId),
            r => new QueryTunnelResult { TunnelId = r.GetInt32(0), TunnelPartName = r.GetString(1), SubUrlConfig = r.GetString(2) },
            cancellation);
        var response = new QueryTunnelResponse { Result = tunnels };
        response.SetSinglePage();
        return response;
    }

    public async Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation)
    {
        const string filter = "(@tunnel = 0 OR tunnel_id = @tunnel)";
        // TunnelIda is the request value compared with tunnel_id, in the summary query and in the
        // progress subquery alike.
        void Bind(DbCommand c) => AddParameter(c, "@tunnel", request.TunnelIda);

        await using var connection = await OpenAsync(cancellation);
        var summaries = await ReadAsync(connection,
            $"""
            SELECT seq, tunnel_id, important, intro, lr_line, tunnel_io, tunnel_cycle_start, tunnel_cycle_end, tunnel_cycle_time,
                   pile_start, pile_end, pile_length, tunnel_part_name, vexel_flag, project_unit_ida, pile_unit_prefix
            FROM tunnel_summary WHERE {filter} ORDER BY seq
            """,
            Bind,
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
        // Progress belongs to a summary row, not to a tunnel. If tunnel 4 has summaries with seq
        // 10 and 11, each receives only the rows whose summary_seq is its own; joining on
        // tunnel_id would mix them.
        var progress = await ReadAsync(connection,
            $"""
            SELECT summary_seq, location_start, location_end, length, location_type
            FROM tunnel_progress WHERE summary_seq IN (SELECT seq FROM tunnel_summary WHERE {filter}) ORDER BY seq
            """,
            Bind,
            r => (Parent: r.GetInt64(0), Row: new TunnelProgressData
            {
                LocationStart = r.GetString(1),
                LocationEnd = r.GetString(2),
                Length = r.GetString(3),
                LocationType = r.GetInt32(4),
            }),
            cancellation);
        var bySummary = Children(progress);
        foreach (var (seq, data) in summaries)
        {
            data.Extra = bySummary.GetValueOrDefault(seq) ?? [];
        }

        // The seq values have done their work as join keys and are left out of the answer.
        var response = new QueryTunnelBuildSummaryResponse { Result = summaries.Select(s => s.Data).ToList() };
        response.SetSinglePage();
        return response;
    }

    /// <summary>Child rows by their parent's key, each list in the order the rows came (seq order).</summary>
    private static Dictionary<long, List<T>> Children<T>(List<(long Parent, T Row)> rows)
    {
        // Rows (4, a), (9, b), (4, c) become 4: [a, c] and 9: [b]. A parent without rows gets no
        // entry, so callers must supply the empty list themselves.
        var byParent = new Dictionary<long, List<T>>();
        foreach (var (parent, row) in rows)
        {
            if (!byParent.TryGetValue(parent, out var list))
            {
                list = new List<T>();
                byParent.Add(parent, list);
            }

            list.Add(row);
        }

        return byParent;
    }

    /// <summary>
    /// Runs one statement and buffers all its rows. The reader is disposed before this returns,
    /// which frees the connection for the caller's next read. The SQL text should be built from
    /// constants only, with request values going in through bind.
    /// </summary>
    private static async Task<List<T>> ReadAsync<T>(DbConnection connection, string sql, Action<DbCommand> bind, Func<DbDataReader, T> read, CancellationToken cancellation)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellation))
        {
            // The callback runs while the reader stands on the row, so it must copy the values out
            // and not keep the reader. The callbacks here do not test for NULL, so a NULL in a
            // column they read throws and ends the whole query.
            rows.Add(read(reader));
        }

        return rows;
    }
}
