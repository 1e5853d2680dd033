// Kept whole: one panel's widgets, its group selector and project list, and their handlers, bound by
// field name to one template.
using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tweening;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The side panel of the GIS overview: a group selector and the list of the chosen group's projects; choosing a
/// project flies the camera to it. For every project occurrence that has a tag it stands a
/// <see cref="UI_Location3D"/> in the world at the tag's position.
/// <para>
/// Made with the project list, it shows nothing until the tags arrive (<see cref="QEventID.OpenUILocation"/>);
/// then it builds the list and the 3D panels and becomes visible. It slides out of the screen and back by 320
/// pixels. Closing destroys the 3D panels. Main thread only.
/// </para>
/// </summary>
public class UI_Location : UIPanel
{
    public const string NAME = "UI_Location";

    /// <summary>Anchored x of the shown panel.</summary>
    public const float POSITION_SHOW = 0f;

    /// <summary>Anchored x of the hidden panel: its width off the left edge.</summary>
    public const float POSITION_HIDE = -320f;

    /// <summary>Title of the first selector entry, which lists the projects of every group.</summary>
    public const string ALL_BID_STR = "全部标段";

    /// <summary>Object template of the 3D panels.</summary>
    public const string LOCATION3D_STR = "UI_Location3D";

    /// <summary>Logged, with the project's key, for every project occurrence without a tag.</summary>
    public const string LOCATION_NOT_FOUND = "未找到该位置 ";

    public Dropdown? Dropdown_Title;
    public Button? Button_Hide;
    public Button? Button_Show;
    public ScrollRect? ScrollView_Location;
    public RectTransform? Viewport;
    public VerticalLayoutGroup? LayoutGourp_Content;
    public Toggle? Toggle_Loaction;
    public Text? Text_Title;
    public Image? Image_Tips;
    public Scrollbar? Scrollbar;
    public Image? Image_Selected;

    /// <summary>Seconds a slide takes; a template may set it.</summary>
    public float durationAnim = 0.5f;

    private int m_Select;
    private readonly List<SceneObject> m_InfoPanelObj = new();
    private readonly Dictionary<string, TagData> m_DictTagData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> m_DictLocationTag = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> m_DictOrganIDIndex = new();
    private readonly List<LocationObject> m_locationDataList = new();
    private Tween? m_Tweener;
    private bool m_bShow = true;
    private QueryGroupAndProjectResponse? m_Data;

    /// <summary>One selector entry: its title and the projects it lists.</summary>
    public sealed class LocationObject
    {
        public LocationObject(string title, List<ProjectData> items)
        {
            this.title = title;
            this.items = items;
        }

        public string title;

        public List<ProjectData> items;
    }

    /// <summary>The toggle group of the list's content area, taken when the panel is made.</summary>
    public ToggleGroup? ToggleGroup_Location { get; private set; }

    /// <summary>The project list this panel was made with, or null.</summary>
    public QueryGroupAndProjectResponse? Data => m_Data;

    /// <summary>Project ID of the selected list item; 0 before any selection.</summary>
    public int Select => m_Select;

    /// <summary>The selector entries, "全部标段" first.</summary>
    public IReadOnlyList<LocationObject> Entries => m_locationDataList;

    /// <summary>Every 3D panel made, one per tagged project occurrence, in load order.</summary>
    public IReadOnlyList<SceneObject> InfoPanels => m_InfoPanelObj;

    /// <summary>The first 3D panel of each project key: the one the selection shows and hides.</summary>
    public IReadOnlyDictionary<string, SceneObject> LocationPanels => m_DictLocationTag;

    /// <summary>Organization ID of each selector index.</summary>
    public IReadOnlyDictionary<int, int> OrganIDIndex => m_DictOrganIDIndex;

    /// <summary>Whether the panel is slid in. Setting it slides the panel; hiding also clears the selection.</summary>
    public bool bShow
    {
        get => m_bShow;
        set
        {
            if (value == m_bShow)
            {
                return;
            }

            m_Tweener?.Kill();
            m_Tweener = null;
            if (Transform is RectTransform rect)
            {
                var tween = rect.TweenAnchorPosX(value ? POSITION_SHOW : POSITION_HIDE, durationAnim);
                tween.OnComplete(() =>
                {
                    if (ReferenceEquals(m_Tweener, tween))
                    {
                        m_Tweener = null;
                    }
                });
                m_Tweener = tween;
            }

            if (!value)
            {
                ClearSelection();
            }

            SetButtons(value);
            m_bShow = value;
        }
    }

    /// <summary>Whether a slide is running.</summary>
    public bool IsSliding => m_Tweener is { IsActive: true };

    protected override void OnInit(IUIData? uiData)
    {
        if (uiData is not QueryGroupAndProjectResponse response)
        {
            m_Data = null;
            Log.Error("Location data is null!", this);
            return;
        }

        m_Data = response;
        ToggleGroup_Location = LayoutGourp_Content ? LayoutGourp_Content!.GetComponent<ToggleGroup>() : null;
        SceneObject.SetActive(false);
    }

    protected override void RegisterUIEvent()
    {
        // Making the panel again re-runs the registration; one listener is enough.
        if (!PrivateEventIds.ContainsKey((ushort)QEventID.OpenUILocation))
        {
            RegisterEvent(QEventID.OpenUILocation, OnOpenUILocation);
        }
    }

    private void OnOpenUILocation(int key, QMsg msg)
    {
        var config = msg.Body as TagConfig;
        if (config.IsNull())
        {
            return;
        }

        m_DictTagData.Clear();
        foreach (var tag in config!.arrayData ?? [])
        {
            if (tag is not null)
            {
                m_DictTagData.TryAdd(tag.project_vexel ?? string.Empty, tag);
            }
        }

        BuildList();

        // The list is what the user works with, so it shows once it has something to show.
        SceneObject.SetActive(true);
        if (GetComponent<LocationLabelLayout>() is null)
        {
            SceneObject.AddComponent<LocationLabelLayout>();
        }

        SetButtons(m_bShow);
        bShow = true;

        if (Button_Show)
        {
            Button_Show!.OnClick.RemoveAllListeners();
            Button_Show.OnClick.AddListener(() => bShow = true);
        }

        if (Button_Hide)
        {
            Button_Hide!.OnClick.RemoveAllListeners();
            Button_Hide.OnClick.AddListener(() => bShow = false);
        }
    }

    private void BuildList()
    {
        if (Toggle_Loaction)
        {
            Toggle_Loaction!.Transform.SetParent(Transform, worldPositionStays: false);
            Toggle_Loaction.SceneObject.SetActive(false);
        }

        m_locationDataList.Clear();
        m_DictOrganIDIndex.Clear();
        var all = new List<ProjectData>();
        m_locationDataList.Add(new LocationObject(ALL_BID_STR, all));
        m_DictOrganIDIndex[0] = 0;

        var groups = m_Data?.result ?? [];
        for (var k = 0; k < groups.Length; k++)
        {
            var group = groups[k];
            if (group is null)
            {
                continue;
            }

            var items = new List<ProjectData>();
            foreach (var project in group.extra ?? [])
            {
                if (project is null)
                {
                    continue;
                }

                var projectKey = project.project_vexel ?? string.Empty;
                if (!m_DictTagData.TryGetValue(projectKey, out var tag))
                {
                    Log.Warning(LOCATION_NOT_FOUND + projectKey, this);
                    continue;
                }

                items.Add(project);

                // A project listed in two groups is listed once among all projects.
                if (!all.Exists(p => p.project_unit_id == project.project_unit_id))
                {
                    all.Add(project);
                }

                LoadTemplateAsync(LOCATION3D_STR, obj => OnLocation3DLoaded(obj, project, tag));
            }

            m_locationDataList.Add(new LocationObject(group.organ ?? string.Empty, items));
            m_DictOrganIDIndex[k + 1] = group.organ_id;
        }

        FillSelector();
    }

    private void OnLocation3DLoaded(SceneObject obj, ProjectData project, TagData tag)
    {
        obj.Transform.Position = tag.position;
        obj.Transform.LocalEulerAngles = tag.rotation;
        m_DictLocationTag.TryAdd(project.project_vexel ?? string.Empty, obj);
        var panel = XCommonUtility.BindComponentAutomatically<UI_Location3D>(obj);
        if (panel is not null)
        {
            panel.InitLocation3D(project);
            panel.IsSelect(m_Select);
        }

        m_InfoPanelObj.Add(obj);
    }

    private void FillSelector()
    {
        ShowEntry(0);
        var dropdown = Dropdown_Title;
        if (!dropdown)
        {
            return;
        }

        dropdown!.OnValueChanged.RemoveAllListeners();
        dropdown.ClearOptions();
        var titles = new List<string>(m_locationDataList.Count);
        foreach (var entry in m_locationDataList)
        {
            titles.Add(entry.title);
        }

        dropdown.AddOptions(titles);
        dropdown.SetValueWithoutNotify(0);
        dropdown.OnValueChanged.AddListener(OnSelectorChanged);
    }

    /// <summary>What choosing selector entry <paramref name="index"/> does: tells the host its organization and lists its projects.</summary>
    public void OnSelectorChanged(int index)
    {
        var organID = m_DictOrganIDIndex.TryGetValue(index, out var id) ? id : 0;
        SendEvent(QEventID.SetProgressSummaryOrganID, organID);
        ClearSelection();
        ShowEntry(index);
    }

    /// <summary>Fills the list with the projects of selector entry <paramref name="index"/>; nothing for an unknown index.</summary>
    public void ShowEntry(int index)
    {
        var content = LayoutGourp_Content;
        if (!content)
        {
            return;
        }

        var node = content!.Transform;
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i).SceneObject;
            // Out of the layout and the toggle group at once; the object itself goes at the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }

        if (index < 0 || index >= m_locationDataList.Count || !Toggle_Loaction)
        {
            return;
        }

        foreach (var project in m_locationDataList[index].items)
        {
            AddItem(node, project);
        }
    }

    private void AddItem(Transform content, ProjectData project)
    {
        var toggle = EngineObject.Instantiate(Toggle_Loaction!, content, worldPositionStays: false);
        toggle.SceneObject.Name = Toggle_Loaction!.SceneObject.Name;
        var text = toggle.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
        {
            text.Value = project.project_unit_name;
            if (text.Transform.ChildCount > 0)
            {
                text.Transform.GetChild(0).SceneObject.SetActive(project.is_bim);
            }
        }

        toggle.Group = ToggleGroup_Location;
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(isOn => OnItemChanged(project, isOn));
        var again = toggle.SceneObject.GetComponent<ListItemDoubleClick>() ?? toggle.SceneObject.AddComponent<ListItemDoubleClick>();
        again.OnDoubleClick = () => SendEvent(QEventID.SendPosition2Camera, project.project_unit_id.ToString(CultureInfo.InvariantCulture));
        toggle.SceneObject.SetActive(true);
    }

    private void OnItemChanged(ProjectData project, bool isOn)
    {
        if (isOn)
        {
            // From the first choice on, one item stays selected.
            if (ToggleGroup_Location)
            {
                ToggleGroup_Location!.AllowSwitchOff = false;
            }

            m_Select = project.project_unit_id;
            SendEvent(QEventID.SendPosition2Camera, project.project_unit_id.ToString(CultureInfo.InvariantCulture));
        }

        if (!project.is_show
            && m_DictLocationTag.TryGetValue(project.project_vexel ?? string.Empty, out var panel)
            && panel
            && panel.ActiveSelf != isOn)
        {
            panel.SetActive(isOn);
        }
    }

    /// <summary>Switches every list item off, which hides the 3D panels shown only while selected.</summary>
    public void ClearSelection()
    {
        if (ToggleGroup_Location)
        {
            ToggleGroup_Location!.AllowSwitchOff = true;
        }

        if (!LayoutGourp_Content)
        {
            return;
        }

        var node = LayoutGourp_Content!.Transform;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var toggle = node.GetChild(i).SceneObject.GetComponent<Toggle>();
            if (toggle is not null && toggle.IsOn)
            {
                toggle.IsOn = false;
            }
        }
    }

    private void SetButtons(bool shown)
    {
        if (Button_Show && Button_Show!.SceneObject.ActiveSelf == shown)
        {
            Button_Show.SceneObject.SetActive(!shown);
        }

        if (Button_Hide && Button_Hide!.SceneObject.ActiveSelf != shown)
        {
            Button_Hide.SceneObject.SetActive(shown);
        }
    }

    protected override void OnClose()
    {
        m_Tweener?.Kill();
        m_Tweener = null;
        foreach (var panel in m_InfoPanelObj)
        {
            if (panel)
            {
                Destroy(panel);
            }
        }

        m_InfoPanelObj.Clear();
        m_DictLocationTag.Clear();
    }

    protected override void ClearUIComponents()
    {
        m_Tweener?.Kill();
        m_Tweener = null;
        Dropdown_Title = null;
        Button_Hide = null;
        Button_Show = null;
        ScrollView_Location = null;
        Viewport = null;
        LayoutGourp_Content = null;
        Toggle_Loaction = null;
        Text_Title = null;
        Image_Tips = null;
        Scrollbar = null;
        Image_Selected = null;
        ToggleGroup_Location = null;
    }
}
