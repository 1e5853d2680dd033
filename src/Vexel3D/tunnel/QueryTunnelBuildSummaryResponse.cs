using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// The answer of QueryTunnelBuildSummary. The first entry gives the tunnel's start and end piles and its segments
/// lay the tunnel out; the upper-heading lengths of every entry add up to the excavated length.
/// </summary>
public class QueryTunnelBuildSummaryResponse : XHttpResponseDataSplit
{
    public TunnelBuildSummaryResult[]? result = [];
}
