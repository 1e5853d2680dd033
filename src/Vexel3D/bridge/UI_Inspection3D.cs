using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A 3D inspection mark standing at a pile point, one per point and inspection type, facing the camera. Its click
/// sends a lone inspection straight on (<see cref="QEventID.SendInspection"/>, typed as the mark) and opens the
/// list for two or more (<see cref="QEventID.OpenInspectionListPanel"/>). The bridge and tunnel views make the
/// marks from the template "UI_Inspection3D"; they stay until the scene is left. Main thread only.
/// </summary>
public class UI_Inspection3D : UIPanel
{
    public const string NAME = "UI_Inspection3D";

    /// <summary>The image under each button that pulses behind the icon.</summary>
    public const string PULSE_NAME = "Image_Pulse";

    public RectTransform? Rect_Icon;
    public Button? Button_Safety;
    public Button? Button_Quality;

    private List<Inspection> m_ListInspection = new();
    private InspectionType m_InspectionType;

    /// <summary>The inspections behind the mark, in order.</summary>
    public IReadOnlyList<Inspection> Inspections => m_ListInspection;

    public InspectionType InspectionType => m_InspectionType;

    /// <summary>Places the mark, makes it face the camera and shows and hooks the button of its type.</summary>
    public void Initialize(Vector3 position, List<Inspection>? listInspectionData, InspectionType inspectionType)
    {
        Transform.Position = position;
        m_ListInspection = listInspectionData ?? new List<Inspection>();
        m_InspectionType = inspectionType;
        if (Rect_Icon && Rect_Icon!.SceneObject.GetComponent<BillBoard>() is null)
        {
            Rect_Icon.SceneObject.AddComponent<BillBoard>();
        }

        Button? shown = null;
        switch (inspectionType)
        {
            case InspectionType.Quality:
                SetShown(Button_Quality, true);
                SetShown(Button_Safety, false);
                shown = Button_Quality;
                break;
            case InspectionType.Safety:
                SetShown(Button_Safety, true);
                SetShown(Button_Quality, false);
                shown = Button_Safety;
                break;
        }

        if (shown)
        {
            shown!.OnClick.RemoveAllListeners();
            shown.OnClick.AddListener(OnClick);
            if (shown.Transform.Find(PULSE_NAME) is { } pulse && pulse.SceneObject.GetComponent<ScaleAnim>() is null)
            {
                pulse.SceneObject.AddComponent<ScaleAnim>();
            }
        }
    }

    private static void SetShown(Button? button, bool shown)
    {
        if (button)
        {
            button!.SceneObject.SetActive(shown);
        }
    }

    /// <summary>What the mark's button does.</summary>
    public void OnClick()
    {
        switch (m_ListInspection.Count)
        {
            case 0:
                return;
            case 1:
                var inspection = m_ListInspection[0];
                inspection.inspection_type = m_InspectionType;
                SendEvent(QEventID.SendInspection, inspection);
                return;
            default:
                SendEvent(QEventID.OpenInspectionListPanel, new UI_InspectionListData
                {
                    inspectionList = m_ListInspection,
                    inspectionType = m_InspectionType,
                });
                return;
        }
    }

    protected override void OnClose() => ClearUIComponents();

    protected override void ClearUIComponents()
    {
        Rect_Icon = null;
        Button_Safety = null;
        Button_Quality = null;
    }
}
