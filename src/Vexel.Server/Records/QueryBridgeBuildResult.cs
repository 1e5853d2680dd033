/*
 * Flattens group, project and bridge identifiers into one row of QueryBridgeBuildResponse, and
 * nests that row's build entries in Extra.
 */
namespace Vexel.Server.Records;

public sealed class QueryBridgeBuildResult
{
    public int GroupPid { get; set; }

    public int GroupId { get; set; }

    public string GroupName { get; set; } = string.Empty;

    public int ProjectUnitId { get; set; }

    public string ProjectUnitName { get; set; } = string.Empty;

    public int BridgeId { get; set; }

    public string BridgePartName { get; set; } = string.Empty;

    public string VexelFlag { get; set; } = string.Empty;

    /// <summary>
    /// Starts empty, so a row without entries is written as [] rather than null.
    /// </summary>
    public List<QueryBridgeBuildData> Extra { get; set; } = new();
}
