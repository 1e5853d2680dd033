namespace Vexel.Server.Records;

/// <summary>Body of <c>QueryBridgeBuild</c>; a zero member does not filter.</summary>
public sealed class QueryBridgeBuildRequest
{
    public int GroupPid { get; set; }

    public int ProjectUnitStageId { get; set; }

    public int ProjectUnitId { get; set; }

    public int BridgeId { get; set; }
}
