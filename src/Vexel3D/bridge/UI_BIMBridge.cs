using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>The bridge scene's panel with a back button, which leaves for the GIS overview. Main thread only.</summary>
public class UI_BIMBridge : UIPanel
{
    public const string NAME = "UI_BIMBridge";

    public Button? Button_Back;

    private TagData? m_Data;

    public TagData? Data
    {
        get => m_Data;
        set => m_Data = value;
    }

    protected override void OnInit(IUIData? uiData)
    {
        if (Button_Back)
        {
            Button_Back!.OnClick.RemoveListener(OnClick_Back);
            Button_Back.OnClick.AddListener(OnClick_Back);
        }
    }

    /// <summary>Closes the panel, then resets the bridge and the minimap and loads the GIS overview, in this order.</summary>
    public void OnClick_Back()
    {
        UIMgr.ClosePanel(NAME);
        SendEvent(QEventID.ResetBridge);
        SendEvent(QEventID.ResetMinimap);
        SendEvent(QEventID.LoadGIS);
    }

    protected override void OnClose()
    {
        if (Button_Back)
        {
            Button_Back!.OnClick.RemoveAllListeners();
        }
    }

    protected override void ClearUIComponents() => Button_Back = null;
}
