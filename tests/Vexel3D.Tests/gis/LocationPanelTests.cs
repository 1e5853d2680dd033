/*
 * Opens the side list with a demo response of three groups, feeds it tags through an event and
 * checks the list, the selector, the 3D panels and the messages that result. The list has to be
 * open before the tags are sent: it stays hidden until OpenUILocation arrives, then matches
 * projects to tags by name and loads one 3D panel per tagged occurrence. OpenWithTags performs
 * that sequence for the tests that need a filled list. Selections are observed through a separate
 * recorder, group choices through the messages the host receives.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Gis;

/// <summary>
/// The side list and the 3D panels made from the application's own templates: which projects are listed and stood in
/// the world, the group selector, selection, sliding and closing.
/// </summary>
public sealed class LocationPanelTests : IDisposable
{
    private readonly UiContentWorld _world = new();
    private readonly Recorder _events;

    public LocationPanelTests()
    {
        _events = new SceneObject("Location Recorder").AddComponent<Recorder>();
        // Selecting a project sends this event with its id as text, so the received bodies show
        // the order of the selections.
        _events.Hear(QEventID.SendPosition2Camera);
        EngineObject.MarkPersistent(_events.SceneObject);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Three groups: a bridge and a tunnel, then a beam yard shown only while selected with the bridge again, then a
    /// plain project; one project without a tag in the first two groups.
    /// </summary>
    private static QueryGroupAndProjectResponse Demo() => GisManagerTests.Response(
        (101, "东线", [GisManagerTests.Project(1, "b1", SceneType.BIMBridge, name: "清河特大桥"), GisManagerTests.Project(2, "t1", SceneType.BIMTunnel), GisManagerTests.Project(5, "nowhere", SceneType.Gis)]),
        (102, "西线", [GisManagerTests.Project(3, "y1", SceneType.BIMBeam, show: false), GisManagerTests.Project(1, "b1", SceneType.BIMBridge, name: "清河特大桥"), GisManagerTests.Project(5, "nowhere", SceneType.Gis)]),
        (103, "南线", [GisManagerTests.Project(4, "g1", SceneType.Gis, bim: false)]));

    /// <summary>
    /// There is no tag for "nowhere", so that project is neither listed nor given a panel. The
    /// number ends up as the X position: b1 with 100 stands at (100, 50, 0).
    /// </summary>
    private static TagConfig Tags() => new()
    {
        arrayData = [GisManagerTests.Tag("b1", 100), GisManagerTests.Tag("t1", 200), GisManagerTests.Tag("y1", 300), GisManagerTests.Tag("g1", 400)],
    };

    /// <summary>
    /// The demo holds seven occurrences, 3 + 3 + 1; without the two of "nowhere" five panels
    /// remain, which is the count waited for. A change to Demo or Tags must change this number too,
    /// or the wait does not end as meant.
    /// </summary>
    private UI_Location OpenWithTags()
    {
        var panel = _world.Open<UI_Location>(UI_Location.NAME, Demo());
        _events.SendEvent(QEventID.OpenUILocation, Tags());
        _world.PumpUntil(() => panel.InfoPanels.Count == 5, "the 3D panels");
        _world.StepFrames(2);
        return panel;
    }

    /// <summary>
    /// Reads the active children in their display order. Call it again after changing the group,
    /// since the returned list is a snapshot.
    /// </summary>
    private static List<Toggle> Items(UI_Location panel) =>
        Enumerable.Range(0, panel.LayoutGourp_Content!.Transform.ChildCount)
            .Select(i => panel.LayoutGourp_Content.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf)
            .Select(o => o.GetComponent<Toggle>()!)
            .ToList();

    private static string NameOf(Toggle item) => item.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public void The_panel_waits_hidden_for_the_tags_then_lists_tagged_projects_and_stands_a_3D_panel_per_occurrence()
    {
        var panel = _world.Open<UI_Location>(UI_Location.NAME, Demo());
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.NotNull(panel.ToggleGroup_Location);

        _events.SendEvent(QEventID.OpenUILocation, Tags());
        _world.PumpUntil(() => panel.InfoPanels.Count == 5, "the 3D panels");
        _world.StepFrames(2);

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(["全部标段", "东线", "西线", "南线"], panel.Entries.Select(e => e.title));
        // The first entry merges the groups and lists a project once: the bridge is in two groups
        // but appears a single time, and project 5 is missing for want of a tag.
        Assert.Equal([1, 2, 3, 4], panel.Entries[0].items.Select(p => p.project_unit_id));
        Assert.Equal([1, 2], panel.Entries[1].items.Select(p => p.project_unit_id));
        // Inside a group the response order is kept, so the beam yard comes before the bridge.
        Assert.Equal([3, 1], panel.Entries[2].items.Select(p => p.project_unit_id));
        // Maps the selector's index to the organization id that is sent to the host; index 0
        // stands for all groups and sends 0.
        Assert.Equal(new Dictionary<int, int> { [0] = 0, [1] = 101, [2] = 102, [3] = 103 }, panel.OrganIDIndex);
        // One warning per occurrence, so the untagged project in two groups gives two.
        Assert.Equal(2, _world.Startup.Log.Messages(LogLevel.Warning).Count(m => m == "未找到该位置 nowhere"));
        Assert.Equal(["全部标段", "东线", "西线", "南线"], panel.Dropdown_Title!.Options.Select(o => o.Text));

        // The bridge listed in two groups stands twice; the selection drives the first.
        var bridges = panel.InfoPanels.Where(o => o.GetComponent<UI_Location3D>()!.Data!.project_unit_id == 1).ToList();
        Assert.Equal(2, bridges.Count);
        Assert.Contains(panel.LocationPanels["b1"], bridges);
        Assert.Equal(new Vector3(100, 50, 0), bridges[0].Transform.Position);
        // Keyed by tag name, so the five panels share four keys and the bridge's second panel has
        // no entry.
        Assert.Equal(4, panel.LocationPanels.Count);

        Assert.Equal(["清河特大桥", "t1", "y1", "g1"], Items(panel).Select(NameOf));
        // This toggle stays inactive and directly under the panel, outside the content whose
        // children Items reads.
        Assert.False(panel.Toggle_Loaction!.SceneObject.ActiveSelf);
        Assert.Same(panel.Transform, panel.Toggle_Loaction.Transform.Parent);
        Assert.True(panel.Button_Hide!.SceneObject.ActiveSelf);
        Assert.False(panel.Button_Show!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_BIM_mark_of_a_list_item_shows_only_for_projects_with_a_model()
    {
        var panel = OpenWithTags();

        // The mark is the first child of the item's text object.
        var marks = Items(panel).Select(i => i.GetComponentInChildren<Text>(includeInactive: true)!.Transform.GetChild(0).SceneObject.ActiveSelf);

        Assert.Equal([true, true, true, false], marks);
    }

    [Fact]
    public void Choosing_a_group_tells_the_host_its_organization_and_lists_its_projects_and_the_first_entry_sends_0()
    {
        var panel = OpenWithTags();

        panel.Dropdown_Title!.Value = 2;
        _world.StepFrames(1);
        Assert.Equal(["y1", "清河特大桥"], Items(panel).Select(NameOf));

        panel.Dropdown_Title.Value = 0;
        _world.StepFrames(1);
        Assert.Equal(4, Items(panel).Count);
        // Filtered by code, because other messages may have reached the host since the start.
        Assert.Equal(["1005#@102", "1005#@0"], _world.Startup.HostMessagesAfterStart.Where(m => m.StartsWith("1005", StringComparison.Ordinal)));
    }

    [Fact]
    public void Selecting_a_project_shown_only_while_selected_shows_its_panel_another_selection_or_hiding_the_list_hides_it()
    {
        var panel = OpenWithTags();
        // The beam yard is the one demo project with show set to false, so its panel is visible
        // just while it is selected.
        var beam = panel.LocationPanels["y1"];
        var bridge = panel.LocationPanels["b1"];
        Assert.False(beam.ActiveSelf);
        Assert.True(bridge.ActiveSelf);

        var items = Items(panel);
        items[2].IsOn = true;
        Assert.True(beam.ActiveSelf);
        Assert.Equal(3, panel.Select);
        Assert.False(panel.ToggleGroup_Location!.AllowSwitchOff);

        // Switching another item on deselects the beam yard and hides its panel; the bridge's
        // panel was visible before and stays so.
        items[0].IsOn = true;
        Assert.False(beam.ActiveSelf);
        Assert.True(bridge.ActiveSelf);
        Assert.Equal(1, panel.Select);
        // Two entries for two selections: losing the selection sends nothing.
        Assert.Equal(["3", "1"], _events.Received.Select(r => (string)r.Body!));

        items[2].IsOn = true;
        // Hiding the list also clears the selection, which is what takes the beam yard's panel
        // away again.
        panel.bShow = false;
        Assert.False(beam.ActiveSelf);
        Assert.All(Items(panel), i => Assert.False(i.IsOn));
        Assert.True(panel.Button_Show!.SceneObject.ActiveSelf);
        Assert.False(panel.Button_Hide!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_list_slides_out_by_its_width_and_back_and_its_buttons_do_the_same()
    {
        var panel = OpenWithTags();
        var rect = (RectTransform)panel.Transform;

        panel.Button_Hide!.OnClick.Invoke();
        Assert.True(panel.IsSliding);
        // Enough frames for the slide to end; IsSliding is checked on both sides of it.
        _world.StepFrames(40);
        Assert.False(panel.IsSliding);
        Assert.Equal(UI_Location.POSITION_HIDE, rect.AnchoredPosition.X, 3);
        Assert.False(panel.bShow);

        // The list is already hidden, so setting the same value must not start another slide.
        panel.bShow = false;
        Assert.False(panel.IsSliding);

        panel.Button_Show!.OnClick.Invoke();
        _world.StepFrames(40);
        Assert.Equal(UI_Location.POSITION_SHOW, rect.AnchoredPosition.X, 3);
        Assert.True(panel.bShow);
    }

    [Fact]
    public void Closing_the_panel_destroys_its_3D_panels()
    {
        var panel = OpenWithTags();
        // Copied before closing, so the objects can still be checked whatever closing does to the
        // panel's own list.
        var made = panel.InfoPanels.ToList();

        UIMgr.ClosePanel(UI_Location.NAME);
        _world.StepFrames(1);

        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.Null(UIMgr.GetPanel(UI_Location.NAME));
    }

    [Fact]
    public void A_panel_made_without_a_project_list_logs_and_keeps_no_data()
    {
        // A plain UIPanelData is not a project response, so it is refused with an error and Data
        // stays null.
        var panel = _world.Open<UI_Location>(UI_Location.NAME, new UIPanelData());

        Assert.Null(panel.Data);
        Assert.Contains("Location data is null!", _world.Errors);
    }

    [Fact]
    public void Tags_of_another_kind_are_reported_and_leave_the_list_empty()
    {
        var panel = _world.Open<UI_Location>(UI_Location.NAME, Demo());

        // A text in place of a TagConfig is reported, and the panel remains hidden as it was
        // before the tags.
        _events.SendEvent(QEventID.OpenUILocation, "tags");

        Assert.Contains(_world.Errors, e => e.StartsWith("TagConfig is null!", StringComparison.Ordinal));
        Assert.Empty(panel.Entries);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
