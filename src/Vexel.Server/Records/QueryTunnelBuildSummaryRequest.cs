namespace Vexel.Server.Records;

/// <summary>Body of <c>QueryTunnelBuildSummary</c>; tunnel 0 asks for every tunnel's summary.</summary>
public sealed class QueryTunnelBuildSummaryRequest
{
    public int TunnelIda { get; set; }
}
