namespace Vexel3D;

/// <summary>The manager of panels on the layers of the UI canvas; made at its first use, outside the framework registry.</summary>
public class UIManager : QMgrBehaviour
{
    public override int ManagerId => (int)QMgrID.UI;
}
