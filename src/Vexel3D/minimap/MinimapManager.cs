namespace Vexel3D;

/// <summary>
/// The manager of the minimap (ID 13000): takes the marker position a BIM view sends and has the minimap view open
/// the panel, and closes it again on every return to the overview. Main thread only.
/// </summary>
public class MinimapManager : QMgrBehaviour
{
    private UI_MinimapData? m_Config;

    public override int ManagerId => (int)QMgrID.Minimap;

    /// <summary>The data shown, or null.</summary>
    public UI_MinimapData? Config => m_Config;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.InitMinimap, OnInitMinimap);
        RegisterEvent(QEventID.ResetMinimap, OnResetMinimap);
    }

    private void OnInitMinimap(int eventID, QMsg msg)
    {
        var data = msg.Body as UI_MinimapData;
        if (data.IsNull())
        {
            return;
        }

        m_Config = data;
        SendEvent(QEventID.OpenMinimapView, data);
    }

    private void OnResetMinimap(int eventID, QMsg msg)
    {
        m_Config = null;
        SendEvent(QEventID.CloseMinimapView);
    }
}
