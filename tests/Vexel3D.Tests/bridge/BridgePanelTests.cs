/*
 * Drives the bridge panels as the program does, by events and button clicks, and checks what they
 * show, send on or hide. BridgeTemplates makes each panel from its template and initialises it,
 * while the Recorder gathers the events sent and the recording host gathers the commands for the
 * host. All of them hang on one UiContentWorld per test. The UI manager must exist before a panel
 * sends anything, so the constructor touches it first and then clears the events recorded until
 * then. Screen placement is also tested directly, through the static Place method.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using CameraComponent = Vexel.Runtime.Rendering.Camera;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;
using Screen = Vexel.Runtime.Platform.Screen;

namespace Vexel3D.Tests.Bridge;

/// <summary>The information panel, the inspection marks and list, and the back button, made from their real templates.</summary>
public sealed class BridgePanelTests : IDisposable
{
    private readonly UiContentWorld _world = new();
    private readonly Recorder _events;

    public BridgePanelTests()
    {
        _events = _world.Startup.Events;

        // Panels send through the UI manager, which comes into being at its first use.
        Assert.NotNull(UIManager.Instance);
        _events.Received.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The host's first message is left out, so tests compare only what comes after it. The list is
    /// built anew at each read and so includes messages sent since the last one.
    /// </summary>
    private List<string> HostMessages => _world.Startup.Host.Messages.Skip(1).ToList();

    /// <summary>
    /// Each row pairs a record with the lines expected from it. Type, number and volume come first,
    /// then one line for an unfinished unit (four in all) or four lines for a finished one (seven
    /// in all). A field that was never set leaves its caption with nothing after it, and the type
    /// values 14 and 99 are shown as bare numbers.
    /// </summary>
    public static TheoryData<QueryBridgeBuildData, string[]> Records => new()
    {
        {
            TestBridgeTree.Entry(BridgeUnitType.ZJ, "3-1", false),
            ["构件类型：桩基", "构件编号：3-1", "方       量：12.5", "完成状态：未完成"]
        },
        {
            TestBridgeTree.Entry(BridgeUnitType.YZL, "4-2", true),
            ["构件类型：预制梁", "构件编号：4-2", "方       量：12.5", "完成时间：2026-03-02 17:30:00", "施工人员：张建国", "施工时间：2026-03-01", "监理人员：李明"]
        },
        {
            // A deck unit (type 0) is named as the deck, not as the selection "全部" that value 0 names elsewhere.
            TestBridgeTree.Entry(BridgeUnitType.QM, "1-1", false),
            ["构件类型：桥面", "构件编号：1-1", "方       量：12.5", "完成状态：未完成"]
        },
        {
            new QueryBridgeBuildData { bridge_detail_type = (BridgeUnitType)14, is_done = true },
            ["构件类型：14", "构件编号：", "方       量：", "完成时间：", "施工人员：", "施工时间：", "监理人员："]
        },
        {
            new QueryBridgeBuildData { bridge_detail_type = (BridgeUnitType)99 },
            ["构件类型：99", "构件编号：", "方       量：", "完成状态：未完成"]
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_information_panel_lists_a_units_record_line_by_line(QueryBridgeBuildData record, string[] lines)
    {
        var panel = BridgeTemplates.Panel<UI_BridgeInfo>(UI_BridgeInfo.NAME);
        // Initialising leaves the panel hidden; only a record sent with ShowInfo brings it up.
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(panel.Button_Check!.SceneObject.ActiveSelf);
        // The text that serves as the pattern for a line stays directly under the panel, outside
        // the layout group, so it is not counted among the lines below.
        Assert.Same(panel.Transform, panel.Text_Content!.Transform.Parent);

        _events.SendEvent(QEventID.ShowInfo, record);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(lines, panel.Lines.Select(l => l.Value));
        Assert.All(panel.Lines, l => Assert.Same(panel.LayoutGroup_Content!.Transform, l.Transform.Parent));

        // A second record replaces the lines; anything else hides the panel.
        _events.SendEvent(QEventID.ShowInfo, TestBridgeTree.Entry(BridgeUnitType.CT, "1", false));
        Assert.Equal(4, panel.Lines.Count);
        // The group's own child count is checked besides the list, because old line objects left
        // in the group would still be laid out. A finished record's seven lines must have shrunk
        // to four here.
        Assert.Equal(4, panel.LayoutGroup_Content!.Transform.ChildCount);
        _events.SendEvent(QEventID.ShowInfo, "not a record");
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_hides_the_information_panel_and_stops_it_following_the_unit()
    {
        var panel = BridgeTemplates.Panel<UI_BridgeInfo>(UI_BridgeInfo.NAME);
        var unit = TestBridgeTree.Unit(new SceneObject("Type").Transform, "1", Vector3.Zero, new Material(Shader.Diffuse));
        _events.SendEvent(QEventID.ShowInfo, TestBridgeTree.Entry(BridgeUnitType.CT, "1", false));
        // The panel is given a unit to follow first, otherwise the check for a null unit after
        // closing would prove nothing.
        _events.SendEvent(QEventID.BridgeSetPos, unit);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.NotNull(panel.Button_Close);

        panel.Button_Close!.OnClick.Invoke();

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Null(panel.Unit);
    }

    /// <summary>
    /// Each row holds the wanted corner, the minimap's lower corner if there is one, and the corner
    /// expected, for a panel of 300 by 236 and a minimap of 252 by 360. In the second row 1200 +
    /// 300 = 1500 passes 1280 and 600 + 236 = 836 passes 720, so both axes are pulled in. In the
    /// last row the left side would need x = 50 - gap - 300, which is below zero, so the panel goes
    /// under the minimap instead.
    /// </summary>
    public static TheoryData<Vector2, Vector2?, Vector2> Placements => new()
    {
        // In the open: where it was asked for.
        { new Vector2(400, 200), null, new Vector2(400, 200) },
        // Past the right and top edges: pulled back inside, a gap from the edge.
        { new Vector2(1200, 600), null, new Vector2(1280 - 300 - UI_BridgeInfo.SCREEN_GAP, 720 - 236 - UI_BridgeInfo.SCREEN_GAP) },
        // Over a minimap in the top right corner: moved to its left.
        { new Vector2(1000, 400), new Vector2(1016, 304), new Vector2(1016 - UI_BridgeInfo.SCREEN_GAP - 300, 400) },
        // Over a minimap with no room to its left: moved below it.
        { new Vector2(100, 400), new Vector2(50, 300), new Vector2(100, 300 - UI_BridgeInfo.SCREEN_GAP - 236) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_information_panel_stays_whole_on_screen_and_clear_of_the_minimap(Vector2 wanted, Vector2? minimapMin, Vector2 placed)
    {
        // Place is not handed the screen size, so it is fixed here; the 1280 and 720 in the
        // expected corners depend on it.
        Screen.SetResolution(1280, 720, false);
        (Vector2, Vector2)? minimap = minimapMin is { } min ? (min, min + new Vector2(252, 360)) : null;

        var at = UI_BridgeInfo.Place(wanted, new Vector2(300, 236), Vector2.Zero, minimap);

        Assert.Equal(placed, at);
    }

    [Fact]
    public void The_information_panel_follows_the_units_top_corner_and_stays_off_screen_while_it_is_behind_the_camera()
    {
        // The panel is never handed a camera, so this one carries the main camera tag. Unrotated
        // at z = -20, it has the unit at the origin in front of it.
        var cameraObj = new SceneObject("Main Camera") { Tag = CameraComponent.MainCameraTag };
        var camera = cameraObj.AddComponent<CameraComponent>();
        cameraObj.Transform.Position = new Vector3(0, 0, -20);
        var unit = TestBridgeTree.Unit(new SceneObject("Type").Transform, "1", Vector3.Zero, new Material(Shader.Diffuse));
        var panel = BridgeTemplates.Panel<UI_BridgeInfo>(UI_BridgeInfo.NAME);
        var rect = (RectTransform)panel.Transform;

        _events.SendEvent(QEventID.BridgeSetPos, unit);
        Assert.Same(unit, panel.Unit);
        // The anchor is kept in the unit's own space, here half a unit along each axis from its
        // centre, and must go through TransformPoint before it is projected to the screen.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), panel.AnchorPosition);
        var screen = camera.WorldToScreenPoint(unit.TransformPoint(panel.AnchorPosition));
        Assert.Equal(new Vector2(screen.X, screen.Y), rect.AnchoredPosition);

        // Moving the camera to z = 20 without turning it puts the unit behind it. A point behind a
        // camera can still project to coordinates that look valid, so the panel is parked a full
        // screen to the left and below instead.
        cameraObj.Transform.Position = new Vector3(0, 0, 20);
        panel.UpdateAnchorPosition();
        Assert.Equal(new Vector2(-Screen.Width, -Screen.Height), rect.AnchoredPosition);

        // Back in front of the unit, the panel must leave its parking place, whose x is negative.
        cameraObj.Transform.Position = new Vector3(0, 0, -40);
        panel.UpdateAnchorPosition();
        Assert.True(rect.AnchoredPosition.X > 0);

        // A node without a mesh of its own is followed at its origin; a body that is no node stops the following.
        var empty = new SceneObject("Empty").Transform;
        _events.SendEvent(QEventID.BridgeSetPos, empty);
        Assert.Equal(Vector3.Zero, panel.AnchorPosition);
        _events.SendEvent(QEventID.BridgeSetPos, "nothing");
        Assert.Null(panel.Unit);
    }

    [Theory]
    [InlineData(InspectionType.Safety, "Button_Safety", "Button_Quality")]
    [InlineData(InspectionType.Quality, "Button_Quality", "Button_Safety")]
    public void A_mark_shows_the_icon_of_its_type_faces_the_camera_and_pulses(InspectionType type, string shown, string hidden)
    {
        var mark = BridgeTemplates.Panel<UI_Inspection3D>(UI_Inspection3D.NAME);
        mark.Initialize(new Vector3(1, 2, 3), [new Inspection { inspection_id = "a" }], type);

        Assert.Equal(new Vector3(1, 2, 3), mark.Transform.Position);
        Assert.NotNull(mark.Rect_Icon!.SceneObject.GetComponent<BillBoard>());
        Assert.True(mark.Rect_Icon.Find(shown)!.SceneObject.ActiveSelf);
        Assert.False(mark.Rect_Icon.Find(hidden)!.SceneObject.ActiveSelf);
        // The pulse is looked up under the icon that is shown, so the animation runs on the
        // visible one.
        Assert.NotNull(mark.Rect_Icon.Find(shown + "/" + UI_Inspection3D.PULSE_NAME)!.SceneObject.GetComponent<ScaleAnim>());
    }

    [Fact]
    public void A_mark_with_one_inspection_sends_it_to_the_host_with_the_marks_type_whatever_the_record_says()
    {
        // Without this the manager would not pass the inspection on and the host would receive
        // nothing.
        OpenBridgeManager();
        var mark = BridgeTemplates.Panel<UI_Inspection3D>(UI_Inspection3D.NAME);
        // The record says Safety and the mark says Quality on purpose, to show which of the two
        // wins.
        var inspection = new Inspection { inspection_id = "17", inspection_type = InspectionType.Safety };
        mark.Initialize(Vector3.Zero, [inspection], InspectionType.Quality);

        mark.Button_Quality!.OnClick.Invoke();

        // The click writes the mark's type into the record itself, so the caller's object is
        // changed. The host message ends with the inspection's id, 17.
        Assert.Equal(InspectionType.Quality, inspection.inspection_type);
        Assert.Equal(["9#@1#@17"], HostMessages);
        Assert.DoesNotContain((int)QEventID.OpenInspectionListPanel, _events.Ids);
    }

    [Fact]
    public void A_mark_with_several_inspections_opens_the_list_and_an_empty_one_does_nothing()
    {
        var mark = BridgeTemplates.Panel<UI_Inspection3D>(UI_Inspection3D.NAME);
        List<Inspection> list = [new() { inspection_id = "a" }, new() { inspection_id = "b" }];
        mark.Initialize(Vector3.Zero, list, InspectionType.Safety);
        mark.OnClick();
        // Single also proves that one click asks for the list once.
        var data = Assert.IsType<UI_InspectionListData>(_events.Received.Single(r => r.Id == (int)QEventID.OpenInspectionListPanel).Body);
        // The list is handed on as the same object, so later changes to it would be seen by both
        // sides.
        Assert.Same(list, data.inspectionList);
        Assert.Equal(InspectionType.Safety, data.inspectionType);

        _events.Received.Clear();
        // A mark can be initialised again; the empty list replaces the two inspections, so the
        // click has nothing to send or open.
        mark.Initialize(Vector3.Zero, [], InspectionType.Safety);
        mark.OnClick();
        Assert.Empty(_events.Received);
        Assert.Empty(HostMessages);
    }

    [Theory]
    [InlineData(InspectionType.Quality, "质量巡检")]
    [InlineData(InspectionType.Safety, "安全巡检")]
    [InlineData((InspectionType)5, "巡检")]
    public void The_list_shows_a_row_per_inspection_under_the_title_of_its_type(InspectionType type, string title)
    {
        var list = BridgeTemplates.Panel<UI_InspectionList>(UI_InspectionList.NAME, ListData(type));

        Assert.Equal(title, list.Label!.Value);
        Assert.Equal([("桩基露筋", "2026-03-01"), ("承台开裂", "2026-03-02")], list.Rows.Select(r => (Text(r, "Text_Title"), Text(r, "Text_Time"))));
        Assert.All(list.Rows, r => Assert.Same(list.LayoutGourp_Content!.Transform, r.Transform.Parent));
        // The row pattern stays inactive under the scroll view, while the rows made from it go
        // under the content group. This keeps the pattern out of both the layout and the rows.
        Assert.Same(list.ScrollView_Location!.Transform, list.Toggle_Loaction!.Transform.Parent);
        Assert.False(list.Toggle_Loaction.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The bridge manager is not opened in this test, and the commands still reach the host. On,
    /// off, on gives two messages, both with the id of the second inspection, Q-2.
    /// </summary>
    [Fact]
    public void Every_switch_on_of_a_row_sends_the_host_command_and_switching_off_sends_nothing()
    {
        var list = BridgeTemplates.Panel<UI_InspectionList>(UI_InspectionList.NAME, ListData(InspectionType.Quality));
        var row = list.Rows[1];

        row.IsOn = true;
        row.IsOn = false;
        row.IsOn = true;

        Assert.Equal(["9#@1#@Q-2", "9#@1#@Q-2"], HostMessages);
    }

    [Fact]
    public void An_open_list_shown_again_with_another_marks_data_shows_that_marks_rows()
    {
        var list = BridgeTemplates.Panel<UI_InspectionList>(UI_InspectionList.NAME, ListData(InspectionType.Quality));
        // Opening again must replace the rows and not add to them: two rows become one, and the
        // title changes with the type.
        list.Open(new UI_InspectionListData { inspectionList = [new Inspection { inspection_topic = "脚手架" }], inspectionType = InspectionType.Safety });
        Assert.Equal("安全巡检", list.Label!.Value);
        Assert.Equal(["脚手架"], list.Rows.Select(r => Text(r, "Text_Title")));
    }

    [Fact]
    public void Deleting_a_row_already_destroyed_warns_and_keeps_the_record()
    {
        var list = BridgeTemplates.Panel<UI_InspectionList>(UI_InspectionList.NAME, ListData(InspectionType.Quality));
        // Destroyed at once and behind the panel's back, so the list still holds an entry whose
        // object is gone.
        EngineObject.DestroyImmediate(list.Rows[0].SceneObject);
        list.DeleteElement(0);
        Assert.Contains("Attempt to access an element that has been destroyed. ", _world.Startup.Log.Messages(Vexel.Runtime.Logging.LogLevel.Warning));
        // The dead entry stays in the list, so the other row keeps index 1 and the next call can
        // still reach it.
        Assert.Equal(2, list.Rows.Count);
        list.DeleteElement(1);
        Assert.Single(list.Rows);
    }

    [Fact]
    public void The_back_button_closes_its_panel_then_resets_the_bridge_and_the_minimap_and_loads_the_overview()
    {
        var panel = BridgeTemplates.Panel<UI_BIMBridge>(UI_BIMBridge.NAME);
        panel.Button_Back!.OnClick.Invoke();
        // Other events may be recorded too, so only these three are kept and their order is
        // compared.
        var ids = _events.Ids.Where(id => id is (int)QEventID.ResetBridge or (int)QEventID.ResetMinimap or (int)QEventID.LoadGIS).ToArray();
        Assert.Equal([(int)QEventID.ResetBridge, (int)QEventID.ResetMinimap, (int)QEventID.LoadGIS], ids);
    }

    private static UI_InspectionListData ListData(InspectionType type) => new()
    {
        inspectionType = type,
        inspectionList =
        [
            new Inspection { inspection_id = "Q-1", inspection_topic = "桩基露筋", inspection_date = "2026-03-01" },
            new Inspection { inspection_id = "Q-2", inspection_topic = "承台开裂", inspection_date = "2026-03-02" },
        ],
    };

    /// <summary>
    /// Reads a text child of a row by its node name; a missing child or text component makes the
    /// test fail with an exception.
    /// </summary>
    private static string Text(Toggle row, string name) => row.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.Value;

    // The bridge manager sends inspections on only once its configuration has arrived.
    private void OpenBridgeManager()
    {
        var manager = (BIMBridgeManager)XFramework.Instance.GetManager((int)QMgrID.BIMBridge)!;
        // Sets the flag directly in place of sending a configuration. The field is asked of the
        // generic base type because reflection does not return a base's private fields through a
        // derived type. It is found by name, so renaming it breaks the tests that call this.
        typeof(BIMSceneManager<BIMBridgeConfig>).GetField("m_bInit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(manager, true);
    }
}
