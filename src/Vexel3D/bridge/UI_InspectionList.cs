using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The list of the inspections behind a mark that holds more than one. Switching a row on sends the host command
/// <see cref="APICommand.Inspection"/> with the mark's type and the row's inspection, every time it is switched on.
/// Opened by the bridge and tunnel views; closed by its close button or when the view closes. Main thread only.
/// </summary>
public class UI_InspectionList : UIPanel
{
    public const string NAME = "UI_InspectionList";

    public const string TITLE_QUALITY = "质量巡检";
    public const string TITLE_SAFETY = "安全巡检";
    public const string TITLE_OTHER = "巡检";

    public Button? Button_Close;
    public RectTransform? Inspection;
    public RectTransform? Dropdown_Title;
    public Text? Label;
    public ScrollRect? ScrollView_Location;
    public RectTransform? Viewport;
    public GridLayoutGroup? LayoutGourp_Content;
    public Toggle? Toggle_Loaction;
    public Text? Text_Title;
    public Text? Text_Time;

    private RectTransform? m_RectTransform;
    private List<Toggle> m_InspectionList = new();

    /// <summary>The data shown.</summary>
    public UI_InspectionListData? Data { get; private set; }

    /// <summary>The rows shown, in order.</summary>
    public IReadOnlyList<Toggle> Rows => m_InspectionList;

    /// <summary>The list's title for an inspection type.</summary>
    public static string Title(InspectionType type) => type switch
    {
        InspectionType.Quality => TITLE_QUALITY,
        InspectionType.Safety => TITLE_SAFETY,
        _ => TITLE_OTHER,
    };

    protected override void OnInit(IUIData? uiData)
    {
        Data = uiData as UI_InspectionListData;
        Initialize();
        if (Data is not null)
        {
            ShowList(Data.inspectionList, Data.inspectionType);
        }
    }

    // A panel already open is opened again rather than made anew: the rows follow the mark tapped last.
    protected override void OnOpen(IUIData? uiData)
    {
        if (uiData is UI_InspectionListData data && !ReferenceEquals(data, Data))
        {
            Data = data;
            ShowList(data.inspectionList, data.inspectionType);
        }
    }

    /// <summary>Fills the parent, takes the row template out of the grid and hooks the close button.</summary>
    public void Initialize()
    {
        m_RectTransform = Transform as RectTransform;
        if (m_RectTransform is not null)
        {
            m_RectTransform.AnchorMin = System.Numerics.Vector2.Zero;
            m_RectTransform.AnchorMax = System.Numerics.Vector2.One;
            m_RectTransform.OffsetMin = System.Numerics.Vector2.Zero;
            m_RectTransform.OffsetMax = System.Numerics.Vector2.Zero;
        }

        if (Toggle_Loaction && ScrollView_Location)
        {
            Toggle_Loaction!.Transform.SetParent(ScrollView_Location!.Transform, false);
            Toggle_Loaction.SceneObject.SetActive(false);
        }

        if (Button_Close)
        {
            Button_Close!.OnClick.RemoveListener(ClosePanel);
            Button_Close.OnClick.AddListener(ClosePanel);
        }
    }

    /// <summary>Shows one row per inspection, in list order, under the title of the type.</summary>
    public void ShowList(List<Inspection>? list, InspectionType type)
    {
        ClearElement();
        if (Label)
        {
            Label!.Value = Title(type);
        }

        Show();
        foreach (var inspection in list ?? [])
        {
            if (inspection is not null)
            {
                AddElement(inspection, type);
            }
        }
    }

    /// <summary>Adds a row carrying the inspection's topic and date, which sends it to the host when switched on.</summary>
    public void AddElement(Inspection inspection, InspectionType type)
    {
        if (!Toggle_Loaction || !LayoutGourp_Content)
        {
            return;
        }

        if (Text_Title)
        {
            Text_Title!.Value = inspection.inspection_topic;
        }

        if (Text_Time)
        {
            Text_Time!.Value = inspection.inspection_date;
        }

        var row = EngineObject.Instantiate(Toggle_Loaction!, LayoutGourp_Content!.Transform, worldPositionStays: false);
        var id = inspection.inspection_id;
        row.OnValueChanged.AddListener(isOn => SelectEvent(isOn, type, id));
        row.SceneObject.SetActive(true);
        m_InspectionList.Add(row);
    }

    /// <summary>Switched on, sends the host command of the inspection; switching off does nothing.</summary>
    public void SelectEvent(bool isOn, InspectionType type, string id)
    {
        if (!isOn)
        {
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.Inspection, BIMBridgeManager.InspectionCommandData(type, id)));
    }

    /// <summary>Destroys every row.</summary>
    public void ClearElement()
    {
        foreach (var row in m_InspectionList)
        {
            if (row)
            {
                DestroyImmediate(row.SceneObject);
            }
        }

        m_InspectionList.Clear();
    }

    /// <summary>Destroys the row at an index; a row already destroyed is reported and kept in the record.</summary>
    public void DeleteElement(int index)
    {
        if (index < 0 || index >= m_InspectionList.Count)
        {
            return;
        }

        var row = m_InspectionList[index];
        if (!row)
        {
            Log.Warning("Attempt to access an element that has been destroyed. ", this);
            return;
        }

        DestroyImmediate(row.SceneObject);
        m_InspectionList.RemoveAt(index);
    }

    /// <summary>Closes the list.</summary>
    public void ClosePanel() => UIMgr.ClosePanel(NAME);

    protected override void OnClose()
    {
        m_InspectionList = new List<Toggle>();
        Data = null;
        ClearUIComponents();
    }

    protected override void ClearUIComponents()
    {
        Button_Close = null;
        Inspection = null;
        Dropdown_Title = null;
        Label = null;
        ScrollView_Location = null;
        Viewport = null;
        LayoutGourp_Content = null;
        Toggle_Loaction = null;
        Text_Title = null;
        Text_Time = null;
        m_RectTransform = null;
    }
}
