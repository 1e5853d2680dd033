/*
 * Drives the GIS overview through a real module, embedded server and demo host, and checks both
 * the messages exchanged and the resulting scene state. The constructor starts a session, and
 * StartUp then steps frames until the module reports the overview and its location panels exist;
 * each test calls it before touching the view. Actions are made through UI controls or host
 * methods, and most need a few stepped frames before their messages have crossed. xUnit creates a
 * new instance for each test, so each has its own server, world and dialogue.
 */
using System.Numerics;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>
/// The demo as a user starts it, headless: the embedded server with freshly built bundles and the demo dataset, and
/// the demo host answering the module, through the whole start-up dialogue to the GIS overview; then a group
/// choice, a project flown to, and a project opened from its 3D panel.
/// </summary>
public sealed class GisEndToEndTests : IDisposable
{
    private readonly DemoSessionWorld _e2e;
    private readonly DemoHost _host;
    private readonly World _world;
    private readonly LogCapture _log;
    private readonly DemoSession _session;

    public GisEndToEndTests()
    {
        // The host is made in a callback because it needs the server's address, which is known
        // only once the session has started.
        _e2e = new DemoSessionWorld("gis", (world, session) =>
        {
            var host = new DemoHost(session.BaseUrl, DemoData.UserJson) { FocusProjects = DemoData.ProjectIds() };
            // The pump runs as a frame system, so host messages reach the module only while frames
            // are stepped.
            world.AddSystem(FramePhase.EarlyUpdate, new HostChannelPump(host));
            return host;
        });
        _host = (DemoHost)_e2e.Host;
        _world = _e2e.World;
        _log = _e2e.Log;
        _session = _e2e.Session;
    }

    public void Dispose() => _e2e.Dispose();

    private void PumpUntil(Func<bool> condition, string what) => _e2e.PumpUntil(condition, what);

    private GisView View => (GisView)XFramework.Instance.Views.Values.Single(v => v is GisView);

    /// <summary>
    /// The camera manager is looked up by the number of a camera event, not by a QMgrID value as
    /// the other managers here are.
    /// </summary>
    private CameraManager Cameras => (CameraManager)XFramework.Instance.GetManager((int)QEventIDCamera.InitCamera)!;

    /// <summary>
    /// The query is lazy and reads the dialogue anew at each enumeration, which lets a polling
    /// condition see lines added since the last frame.
    /// </summary>
    private IEnumerable<string> Said(DemoDirection direction) => _host.Dialogue.Where(l => l.Direction == direction).Select(l => l.Text);

    private void StartUp()
    {
        PumpUntil(() => Said(DemoDirection.ModuleToHost).Contains("7#@0"), "EnterSecondScene 0");
        // The module reports the scene before this point is certain to hold, so the panels are
        // awaited separately; tests index them by project right after.
        PumpUntil(() => View.Panel is { } panel && panel.InfoPanels.Count == 9, "the 3D location panels");
    }

    [Fact]
    public void The_demo_host_and_the_module_talk_through_the_start_up_to_the_GIS_overview_of_the_demo_organization()
    {
        StartUp();

        // Whole sequences are compared, so an extra, missing or reordered start-up message fails
        // here. Adding one also shifts the Skip(3) in the host key test.
        Assert.Equal(["0", "1", "6", "7#@0"], Said(DemoDirection.ModuleToHost));
        Assert.Equal(["10#@" + _session.BaseUrl, "3#@" + DemoData.UserJson, "1000"], Said(DemoDirection.HostToModule));
        var loading = (UI_Loading)UIMgr.GetPanel(UI_Loading.NAME)!;
        Assert.False(loading.SceneObject.ActiveSelf);

        // The terrain streams around the camera's focus; the list shows every group of the organization.
        Assert.NotNull(View.TerrainObj);
        Assert.Same(View.DynamicScene, Cameras.BoundDynamicSceneManager);
        Assert.NotNull(Cameras.Controller);
        var panel = View.Panel!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(["全部标段", "东线一标", "西线二标", "南线三标"], panel.Entries.Select(e => e.title));
        Assert.Equal(8, panel.Entries[0].items.Count);
        Assert.Empty(_log.Messages(LogLevel.Warning));
        // Errors starting with "Send event" are tolerated; any other error logged during start-up
        // fails the test.
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), e => !e.StartsWith("Send event", StringComparison.Ordinal));

        // The projects that are always shown stand in the world; the two shown only while selected wait.
        Assert.Equal(
            ["一号梁场", "柳溪大桥"],
            panel.LocationPanels.Values.Where(o => !o.ActiveSelf).Select(o => o.GetComponent<UI_Location3D>()!.Data!.project_unit_name).Order());
    }

    [Fact]
    public void A_group_choice_reaches_the_host_and_a_project_chosen_in_the_list_is_flown_to_with_its_panel_shown()
    {
        StartUp();
        var panel = View.Panel!;

        // The value is a zero-based index into the entries: 2 selects the third, 西线二标, which the
        // host hears of as group 102.
        panel.Dropdown_Title!.Value = 2;
        _world.StepFrames(2);
        Assert.Contains("1005#@102", Said(DemoDirection.ModuleToHost));
        // Children minus inactive children gives the number of rows showing, which must be two for
        // this group.
        Assert.Equal(2, panel.LayoutGourp_Content!.Transform.ChildCount - CountInactive(panel.LayoutGourp_Content.Transform));

        var yard = panel.LayoutGourp_Content.Transform.GetChild(panel.LayoutGourp_Content.Transform.ChildCount - 2).SceneObject.GetComponent<Vexel.Runtime.UI.Toggle>()!;
        // Setting the toggle raises its change at once: the panel is active and the camera target
        // set before another frame is stepped.
        yard.IsOn = true;
        var target = panel.LocationPanels["beam_yard_1"];
        Assert.True(target.ActiveSelf);
        Assert.Equal(target.Transform.Position, Cameras.LastCameraPositionData!.position);

        // At 1/60 s a frame this is four seconds, time for the flight to finish before the
        // distance is measured.
        _world.StepFrames(240);
        var camera = Cameras.CurrentCamera!.Transform;
        var toTarget = target.Transform.Position - camera.Position;
        // A precision of 0 compares whole numbers, so the distance may be off by a fraction of a
        // unit.
        Assert.Equal(2600f, toTarget.Length(), 0);
        // A dot product of unit vectors above 0.99 means the camera points within about 8 degrees
        // of the project.
        Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), camera.Forward) > 0.99f, "the camera looks at the project");
    }

    [Fact]
    public void The_button_of_a_bridge_panel_asks_the_host_which_answers_with_the_bridge_progress_and_the_overview_closes()
    {
        StartUp();
        var bridge = View.Panel!.LocationPanels["bridge_qinghe"].GetComponent<UI_Location3D>()!;

        bridge.Button_ChangeScene!.OnClick.Invoke();
        PumpUntil(() => Said(DemoDirection.HostToModule).Contains("2000#@1001"), "the bridge progress command");
        _world.StepFrames(2);

        Assert.Contains("1004#@2#@1001", Said(DemoDirection.ModuleToHost));
        Assert.False(View.IsInit);
        Assert.Null(View.Panel);
        var gis = (GisManager)XFramework.Instance.GetManager((int)QMgrID.GIS)!;
        // The tag data is held by the manager and must still be available after the view has
        // closed.
        Assert.Equal("bim_bridge_qinghe.json", gis.GetTagData(1001)!.urlConfig);
    }

    [Fact]
    public void The_host_keys_focus_the_next_project_and_switch_the_terrain_off_and_on()
    {
        StartUp();

        // The first call gives the first of the FocusProjects set in the constructor.
        Assert.Equal(1001, _host.FocusNext());
        _world.StepFrames(2);
        var tag = ((GisManager)XFramework.Instance.GetManager((int)QMgrID.GIS)!).GetTagData(1001)!;
        Assert.Equal(tag.position, Cameras.LastCameraPositionData!.position);

        _host.ToggleTerrain();
        _world.StepFrames(2);
        Assert.False(View.TerrainObj!.ActiveSelf);
        _host.ToggleTerrain();
        _world.StepFrames(2);
        Assert.True(View.TerrainObj.ActiveSelf);
        // The first three host messages belong to the start-up, so skipping them leaves what the
        // keys caused.
        Assert.Equal(["1001#@1001", "2001#@0", "2001#@1"], Said(DemoDirection.HostToModule).Skip(3));
    }

    /// <summary>
    /// Looks at direct children only and at their own active flag, so a hidden parent does not make
    /// its children count as inactive.
    /// </summary>
    private static int CountInactive(Transform node)
    {
        var count = 0;
        for (var i = 0; i < node.ChildCount; i++)
        {
            count += node.GetChild(i).SceneObject.ActiveSelf ? 0 : 1;
        }

        return count;
    }
}
