using Vexel3D.Network;

namespace Vexel3D;

/// <summary>The answer of QueryInspectionRectificationUnit: the inspections of each unit (bridge or tunnel).</summary>
public class QueryInspectionRectificationUnitResponse : XHttpResponseData
{
    public InspectionData[] result = [];
}
