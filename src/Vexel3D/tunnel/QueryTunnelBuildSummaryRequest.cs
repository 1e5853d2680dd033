namespace Vexel3D;

/// <summary>The body of QueryTunnelBuildSummary.</summary>
public class QueryTunnelBuildSummaryRequest
{
    /// <summary>The configuration's unit ID.</summary>
    public int tunnel_ida;
}
