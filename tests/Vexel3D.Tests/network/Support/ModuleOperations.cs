/*
 * Pairs five server operations with what is needed to run and check them: each entry of `All`
 * holds the operation name, a filled-in request, the type its answer is read into, and a function
 * that folds that answer into one line. The summaries take a plain object and cast it to their own
 * response type, so the payload must already be converted to the type in the same entry; another
 * type throws InvalidCastException. Rows are joined by commas, and an empty result list gives an
 * empty string. Field names double as JSON names, so renaming a field changes what is sent or
 * read.
 */
using Vexel3D.Network;

namespace Vexel3D.Tests.Network.Support;

/// <summary>
/// The five operations as the module posts them, with the module's own record form (public fields named as the
/// JSON members), reduced to the members these tests read. Running them answers one summary line per operation.
/// </summary>
public static class ModuleOperations
{
    public sealed class QueryGroupAndProjectRequest { public int organ_node; public int project_unit_type; }

    public sealed class ProjectData { public int project_unit_id; public string project_unit_name = string.Empty; }

    /// <summary>
    /// Summed up as the organ id, a colon and the unit ids joined by slashes: organ 1 with units
    /// 1001 and 1002 gives "1:1001/1002", and an empty extra leaves "1:".
    /// </summary>
    public sealed class GroupData { public int organ_id; public List<ProjectData> extra = new(); }

    public sealed class QueryGroupAndProjectResponse : XHttpResponseDataSplit { public List<GroupData> result = new(); }

    /// <summary>
    /// The table sets only project_unit_id; the other three ids stay at 0.
    /// </summary>
    public sealed class QueryBridgeBuildRequest { public int group_pid; public int project_unit_stage_id; public int project_unit_id; public int bridge_id; }

    public sealed class BridgeUnit { public string bridge_detail_number = string.Empty; public bool is_done; }

    /// <summary>
    /// The summary sets done units against all units: bridge 7 with three units, two of them done,
    /// gives "7:2/3".
    /// </summary>
    public sealed class QueryBridgeBuildResult { public int bridge_id; public List<BridgeUnit> extra = new(); }

    public sealed class QueryBridgeBuildResponse : XHttpResponseDataSplit { public List<QueryBridgeBuildResult> result = new(); }

    public sealed class QueryInspectionRectificationUnitRequest { public int project_unit_id; public int tunnel_id; }

    public sealed class Inspection { public string inspection_id = string.Empty; }

    /// <summary>
    /// The two lists are counted apart: unit 1001 with two safety and one quality inspection gives
    /// "1001:2+1".
    /// </summary>
    public sealed class InspectionData { public int unit_id; public List<Inspection> safety_inspections = new(); public List<Inspection> quality_inspections = new(); }

    /// <summary>
    /// Has no XHttpResponseDataSplit base, unlike the other four responses, so code that handles
    /// the table's types cannot assume that base.
    /// </summary>
    public sealed class QueryInspectionRectificationUnitResponse { public List<InspectionData> result = new(); }

    public sealed class QueryTunnelRequest { public int tunnel_id; }

    public sealed class QueryTunnelResult { public int tunnel_id; public string sub_url_config = string.Empty; }

    public sealed class QueryTunnelResponse : XHttpResponseDataSplit { public List<QueryTunnelResult> result = new(); }

    /// <summary>
    /// The request field is tunnel_ida while the result has tunnel_id; making them alike would
    /// change the posted member.
    /// </summary>
    public sealed class QueryTunnelBuildSummaryRequest { public int tunnel_ida; }

    public sealed class TunnelBuildSummaryResult { public int tunnel_id; public string pile_start = string.Empty; }

    public sealed class QueryTunnelBuildSummaryResponse : XHttpResponseDataSplit { public List<TunnelBuildSummaryResult> result = new(); }

    /// <summary>The operations with the request the module sends and how its answer is summed up.</summary>
    public static readonly (string Name, object Request, Type Response, Func<object, string> Summary)[] All =
    [
        ("QueryGroupAndProject", new QueryGroupAndProjectRequest { organ_node = 1 }, typeof(QueryGroupAndProjectResponse),
            p => string.Join(",", ((QueryGroupAndProjectResponse)p).result.Select(g => g.organ_id + ":" + string.Join("/", g.extra.Select(x => x.project_unit_id))))),
        ("QueryBridgeBuild", new QueryBridgeBuildRequest { project_unit_id = 1001 }, typeof(QueryBridgeBuildResponse),
            p => string.Join(",", ((QueryBridgeBuildResponse)p).result.Select(b => b.bridge_id + ":" + b.extra.Count(u => u.is_done) + "/" + b.extra.Count))),
        ("QueryInspectionRectificationUnit", new QueryInspectionRectificationUnitRequest { project_unit_id = 1001 }, typeof(QueryInspectionRectificationUnitResponse),
            p => string.Join(",", ((QueryInspectionRectificationUnitResponse)p).result.Select(u => u.unit_id + ":" + u.safety_inspections.Count + "+" + u.quality_inspections.Count))),
        ("QueryTunnel", new QueryTunnelRequest { tunnel_id = 3001 }, typeof(QueryTunnelResponse),
            p => string.Join(",", ((QueryTunnelResponse)p).result.Select(t => t.tunnel_id + ":" + t.sub_url_config))),
        ("QueryTunnelBuildSummary", new QueryTunnelBuildSummaryRequest { tunnel_ida = 3001 }, typeof(QueryTunnelBuildSummaryResponse),
            p => string.Join(",", ((QueryTunnelBuildSummaryResponse)p).result.Select(s => s.tunnel_id + ":" + s.pile_start))),
    ];
}
