using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryBridgeBuild: one entry per bridge of the project (paging members are not used).</summary>
public class QueryBridgeBuildResponse : XHttpResponseDataSplit
{
    public QueryBridgeBuildResult[] result = [];
}
