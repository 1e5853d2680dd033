/*
 * Hooks the back button up at initialisation; a click closes the panel first, then sends the
 * tunnel reset, minimap reset and GIS load events in that order.
 */
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>The tunnel scene's panel with a back button that returns to the GIS overview.</summary>
public class UI_BIMTunnel : UIPanel
{
    public const string NAME = "UI_BIMTunnel";

    public Button? Button_Back;

    private UI_BIMTunnelData? m_Data;

    public UI_BIMTunnelData? Data => m_Data;

    protected override void OnInit(IUIData? uiData)
    {
        m_Data = uiData as UI_BIMTunnelData;
        // Null or data of another type makes the cast null, so the button gets no listener.
        if (m_Data.IsNull())
        {
            return;
        }

        Button_Back?.OnClick.AddListener(OnBack);
    }

    private void OnBack()
    {
        CloseSelf();
        SendEvent(QEventID.ResetTunnel);
        SendEvent(QEventID.ResetMinimap);
        SendEvent(QEventID.LoadGIS);
    }

    /// <summary>
    /// Drops listeners other code added to the button too, not only OnBack.
    /// </summary>
    protected override void OnClose() => Button_Back?.OnClick.RemoveAllListeners();
}
