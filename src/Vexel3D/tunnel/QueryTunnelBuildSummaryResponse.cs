using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryTunnelBuildSummary, a paged list; its rows join this record with the tunnel manager.</summary>
public class QueryTunnelBuildSummaryResponse : XHttpResponseDataSplit
{
}
