namespace Vexel3D;

/// <summary>The view of the minimap (ID 14000): opens and closes the panel "UI_Minimap". Main thread only.</summary>
public class MinimapView : QViewBehaviour
{
    public override int ManagerId => (int)QMgrID.MinimapView;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenMinimapView, OnOpenMinimapView);
        RegisterEvent(QEventID.CloseMinimapView, OnCloseMinimapView);
    }

    private static void OnOpenMinimapView(int eventID, QMsg msg) =>
        UIMgr.OpenPanel(UI_Minimap.NAME, msg.Body as UI_MinimapData, UILevel.Common);

    private static void OnCloseMinimapView(int eventID, QMsg msg) => UIMgr.ClosePanel(UI_Minimap.NAME);
}
