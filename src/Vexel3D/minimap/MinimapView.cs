namespace Vexel3D;

/// <summary>The view of the minimap panel.</summary>
public class MinimapView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.MinimapView;
}
