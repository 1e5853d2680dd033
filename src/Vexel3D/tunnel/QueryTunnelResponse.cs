using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryTunnel, a paged list; its rows join this record with the tunnel manager.</summary>
public class QueryTunnelResponse : XHttpResponseDataSplit
{
}
