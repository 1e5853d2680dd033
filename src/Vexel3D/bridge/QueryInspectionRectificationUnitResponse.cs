using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryInspectionRectificationUnit; its rows join this record with the bridge manager.</summary>
public class QueryInspectionRectificationUnitResponse : XHttpResponseData
{
}
