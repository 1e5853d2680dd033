/*
 * Runs the application's 3D location panel in a test content world and checks what the project
 * data makes it show. Make does the shared work: it loads the template, places it, binds
 * UI_Location3D, hands it the project and steps two frames, after which the tests read the panel's
 * public parts. What is visible also depends on the main camera from the constructor, which a test
 * may turn but does not move. The figure-line theory needs no panel, as FigureLines works from the
 * project data alone.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using CameraComponent = Vexel.Runtime.Rendering.Camera;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Gis;

/// <summary>The 3D location panel made from the application's template: what it shows by project type, its button and its in-view test.</summary>
public sealed class Location3DTests : IDisposable
{
    private readonly UiContentWorld _world = new();
    private readonly CameraComponent _camera;

    public Location3DTests()
    {
        // The camera keeps its default pose, and the tests count on it looking along +Z from the
        // origin: a panel at z 400 is in view, one at z -400 is behind it.
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = cameraObject.AddComponent<CameraComponent>();
        EngineObject.MarkPersistent(cameraObject);
    }

    public void Dispose() => _world.Dispose();

    private UI_Location3D Make(ProjectData project, Vector3 at)
    {
        SceneObject? made = null;
        _world.Resources.LoadTemplateAsync(UI_Location.LOCATION3D_STR, o => made = o, () => Assert.Fail("the 3D panel template failed"));
        // The template arrives through a callback, so the world is pumped until made is set; a
        // failed load ends the test from the second callback.
        _world.PumpUntil(() => made is not null, "the 3D panel");
        // The position is set before the panel is initialised and any frame is stepped, so its
        // first in-view check already uses the right place.
        made!.Transform.Position = at;
        var panel = XCommonUtility.BindComponentAutomatically<UI_Location3D>(made)!;
        panel.InitLocation3D(project);
        _world.StepFrames(2);
        return panel;
    }

    private static ProjectData Bridge(bool bim = true) => new()
    {
        project_unit_id = 1001,
        project_unit_name = "清河特大桥",
        project_unit_type = (int)SceneType.BIMBridge,
        project_pile_prefix = "K",
        project_pile_start = "12+300",
        project_pile_end = "13+480",
        project_length = "1180",
        is_bim = bim,
        is_show = true,
    };

    /// <summary>
    /// Prefix and pile number are joined, so K and 12+300 give K12+300. An empty length drops the
    /// total line, a beam project shows bed and slice counts and ignores the length of 1180, and a
    /// Gis project yields no line.
    /// </summary>
    public static TheoryData<SceneType, string, string[]> Figures => new()
    {
        { SceneType.BIMBridge, "1180", ["起始桩号：K12+300", "终止桩号：K13+480", "总长度：1180米"] },
        { SceneType.BIMTunnel, "", ["起始桩号：K12+300", "终止桩号：K13+480"] },
        { SceneType.BIMBeam, "1180", ["台座数量：24个", "梁片总数：640片"] },
        { SceneType.Gis, "1180", [] },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_figure_lines_follow_the_project_type(SceneType type, string length, string[] expected)
    {
        var project = Bridge();
        project.project_unit_type = (int)type;
        project.project_length = length;
        project.project_bed = "24";
        project.project_slice = "640";

        Assert.Equal(expected, UI_Location3D.FigureLines(project));
    }

    [Fact]
    public void A_bridge_panel_shows_its_icon_name_figures_and_button_faces_the_camera_and_stands_at_half_scale()
    {
        var panel = Make(Bridge(), new Vector3(0, 0, 400));

        Assert.Equal("清河特大桥", panel.Text_Title!.Value);
        var icons = new[] { "Image_Gis", "Image_BIMTunnel", "Image_BIMBridge", "Image_BIMBeam" }
            .Select(n => panel.Text_Title.Transform.Find(n)!.SceneObject.ActiveSelf);
        Assert.Equal([false, false, true, false], icons);
        Assert.Equal(["起始桩号：K12+300", "终止桩号：K13+480", "总长度：1180米"], panel.Lines.Select(l => l.Value));
        Assert.All(panel.Lines, l => Assert.Same(panel.Content!.Transform, l.Transform.Parent));
        Assert.False(panel.Text_Content!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), panel.Transform.LocalScale);
        Assert.NotNull(panel.GetComponent<BillBoard>());
        Assert.NotNull(panel.Transform.FindRecursively("Image_Pulse")!.SceneObject.GetComponent<ScaleAnim>());
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(panel.Button_ChangeScene!.SceneObject.ActiveSelf);
        // A dot product above 0.99 allows about 8 degrees between the panel's forward axis and +Z,
        // so the panel points along the camera's view direction, not back at the camera.
        Assert.True(Vector3.Dot(panel.Transform.Forward, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void A_plain_gis_project_shows_no_figure_line_not_even_the_template_line()
    {
        // Regression: the template's "起始桩号：" stayed visible, with no value, on projects that add no lines.
        var project = Bridge();
        project.project_unit_type = (int)SceneType.Gis;
        var panel = Make(project, new Vector3(0, 0, 400));

        Assert.Empty(panel.Lines);
        Assert.False(panel.Text_Content!.SceneObject.ActiveSelf);
        var content = panel.Content!.Transform;
        Assert.DoesNotContain(Enumerable.Range(0, content.ChildCount).Select(content.GetChild), c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<Vexel.Runtime.UI.Text>() is not null);
    }

    [Fact]
    public void The_button_asks_the_host_to_open_the_project_and_a_project_without_a_model_warns_first()
    {
        var panel = Make(Bridge(), new Vector3(0, 0, 400));
        panel.Button_ChangeScene!.OnClick.Invoke();
        Assert.Equal("1004#@2#@1001", _world.Startup.Host.Messages[^1]);

        var plain = Make(Bridge(bim: false), new Vector3(0, 0, 500));
        Assert.False(plain.Button_ChangeScene!.SceneObject.ActiveSelf);
        // The button is hidden for this project, so the handler is called directly to reach its
        // is_bim check.
        plain.OnChangeScene();
        Assert.Contains("is_bim : False", _world.Startup.Log.Messages(LogLevel.Warning));
        Assert.Equal("1004#@2#@1001", _world.Startup.Host.Messages[^1]);
    }

    [Fact]
    public void A_panel_behind_the_camera_keeps_its_object_but_hides_its_title_and_button_until_it_is_in_view_again()
    {
        var panel = Make(Bridge(), new Vector3(0, 0, -400));

        Assert.False(panel.IsInView());
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.Title!.SceneObject.ActiveSelf);
        Assert.False(panel.Button_ChangeScene!.SceneObject.ActiveSelf);

        // Half a turn around y points the camera along -Z, where the panel stands; the frames let
        // the panel refresh its parts.
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        _world.StepFrames(2);
        Assert.True(panel.IsInView());
        Assert.True(panel.Title.SceneObject.ActiveSelf);
        Assert.True(panel.Button_ChangeScene.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_panel_off_to_the_side_is_out_of_view_and_one_for_no_project_shows_nothing()
    {
        // 4000 to the side at a depth of 400 is about 84 degrees off the view axis.
        var side = Make(Bridge(), new Vector3(4000, 0, 400));
        Assert.False(side.IsInView());

        var empty = Make(null!, new Vector3(0, 0, 400));
        Assert.Null(empty.Data);
        Assert.Empty(empty.Lines);
        Assert.Null(empty.GetComponent<BillBoard>());
    }

    [Fact]
    public void Selecting_the_panels_project_shows_it()
    {
        var project = Bridge();
        // With is_show false the whole panel starts inactive; id 7 leaves it so, and the matching
        // id 1001 activates it.
        project.is_show = false;
        var panel = Make(project, new Vector3(0, 0, 400));
        Assert.False(panel.SceneObject.ActiveSelf);

        panel.IsSelect(7);
        Assert.False(panel.SceneObject.ActiveSelf);
        panel.IsSelect(1001);
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}
