namespace Vexel.Server.Records;

/// <summary>Body of <c>QueryInspectionRectificationUnit</c>: a bridge project's units, or one tunnel; zero does not filter.</summary>
public sealed class QueryInspectionRectificationUnitRequest
{
    public int ProjectUnitId { get; set; }

    public int TunnelId { get; set; }
}
