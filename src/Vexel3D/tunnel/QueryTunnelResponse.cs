using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryTunnel; only the first entry is read.</summary>
public class QueryTunnelResponse : XHttpResponseDataSplit
{
    public QueryTunnelResult[] result = [];
}
