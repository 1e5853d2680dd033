using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryBridgeBuild, a paged list; its rows join this record with the bridge manager.</summary>
public class QueryBridgeBuildResponse : XHttpResponseDataSplit
{
}
