namespace Vexel3D;

/// <summary>
/// The body of QueryInspectionRectificationUnit, serialized in field order: the bridge manager fills the project and
/// leaves the tunnel 0, the tunnel manager the opposite.
/// </summary>
public class QueryInspectionRectificationUnitRequest
{
    public int project_unit_id;

    public int tunnel_id;
}
