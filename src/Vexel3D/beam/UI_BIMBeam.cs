using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>The beam yard's panel with a back button that returns to the GIS overview.</summary>
public class UI_BIMBeam : UIPanel
{
    public const string NAME = "UI_BIMBeam";

    public Button? Button_Back;

    private UI_BIMBeamData? m_Data;

    public UI_BIMBeamData? Data => m_Data;

    protected override void OnInit(IUIData? uiData)
    {
        m_Data = uiData as UI_BIMBeamData;
        Button_Back?.OnClick.AddListener(OnBack);
    }

    private void OnBack()
    {
        CloseSelf();
        SendEvent(QEventID.ResetBeam);
        SendEvent(QEventID.ResetMinimap);
        SendEvent(QEventID.LoadGIS);
    }

    protected override void OnClose() => Button_Back?.OnClick.RemoveAllListeners();
}
