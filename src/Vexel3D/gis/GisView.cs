namespace Vexel3D;

/// <summary>The view of the GIS overview: streamed terrain and map blocks, location panels.</summary>
public class GisView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.GIS;
}
