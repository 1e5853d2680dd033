using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The panel of the tunnel or beam-yard scene: a back button that closes the panel, then resets the scene's manager
/// and the minimap and loads the GIS overview, in this order. Main thread only.
/// </summary>
public abstract class BIMScenePanel<TData> : UIPanel
    where TData : class
{
    public Button? Button_Back;

    private TData? m_Data;

    public TData? Data => m_Data;

    /// <summary>The reset of the scene's manager the back button sends.</summary>
    protected abstract QEventID ResetEvent { get; }

    /// <summary>Whether the panel hooks its button only when opened with its data (a missing one is reported by the null check).</summary>
    protected virtual bool RequiresData => false;

    protected override void OnInit(IUIData? uiData)
    {
        m_Data = uiData as TData;
        if (RequiresData && m_Data.IsNull())
        {
            return;
        }

        Button_Back?.OnClick.AddListener(OnBack);
    }

    private void OnBack()
    {
        CloseSelf();
        SendEvent(ResetEvent);
        SendEvent(QEventID.ResetMinimap);
        SendEvent(QEventID.LoadGIS);
    }

    protected override void OnClose() => Button_Back?.OnClick.RemoveAllListeners();
}
