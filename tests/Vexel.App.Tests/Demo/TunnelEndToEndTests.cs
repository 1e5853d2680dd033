/*
 * Takes the module from the GIS overview into the tunnel and beam-yard scenes and checks layout,
 * camera, ruler and the way back. Open waits for the overview, sends a host command and waits for
 * the module to say which scene it entered; Back presses a panel's back button and waits for the
 * overview to be reported again. Views, panels and managers are reached through static registries,
 * so they are looked up afresh instead of being kept across scene changes. The host's dialogue
 * serves as the record of progress, and waiting on it is what lets the server threads finish their
 * work.
 */
using System.Numerics;
using Vexel.App.Demo;
using Vexel.App.Host;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>
/// The tunnel and beam-yard scenes end to end, headless, against the embedded server with freshly built bundles and
/// the demo dataset, with the demo host answering the module: the host's progress command, the tunnel lookup, the
/// configuration, the scene, the model, the construction summary laid out with its ruler, the near view; then the
/// beam yard.
/// </summary>
public sealed class TunnelEndToEndTests : IDisposable
{
    private readonly DemoSessionWorld _e2e;
    private readonly DemoHost _host;
    private readonly World _world;
    private readonly LogCapture _log;
    private readonly DemoSession _session;

    public TunnelEndToEndTests()
    {
        _e2e = new DemoSessionWorld("tunnel", (world, session) =>
        {
            // The host can be built only here, once the session has a server address to give it.
            var host = new DemoHost(session.BaseUrl, DemoData.UserJson);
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

    private static BIMTunnelView Tunnel => (BIMTunnelView)XFramework.Instance.Views.Values.Single(v => v is BIMTunnelView);

    private static BIMBeamView Beam => (BIMBeamView)XFramework.Instance.Views.Values.Single(v => v is BIMBeamView);

    private static CameraManager Cameras => (CameraManager)XFramework.Instance.GetManager((int)QEventIDCamera.InitCamera)!;

    private IEnumerable<string> Said(DemoDirection direction) => _host.Dialogue.Where(l => l.Direction == direction).Select(l => l.Text);

    private void Open(APICommand command, string data, string entered)
    {
        PumpUntil(() => Said(DemoDirection.ModuleToHost).Contains("7#@0"), "EnterSecondScene 0");
        _host.Send(command, data);
        PumpUntil(() => Said(DemoDirection.ModuleToHost).Contains(entered), entered);
    }

    /// <summary>
    /// Null while the panel is absent, so conditions can poll it from before the scene opens until
    /// after it closes.
    /// </summary>
    private static UI_BIMTunnel3D? Ruler => UIMgr.GetPanel(UI_BIMTunnel3D.NAME) as UI_BIMTunnel3D;

    /// <summary>
    /// The two cases cover a tunnel laid out along the axis (3001) and one laid out against it
    /// (3003), whose texts fall on different sides.
    /// </summary>
    [Theory]
    [InlineData("1002#@3001")]
    [InlineData("1005#@3003")]
    public void At_the_start_view_every_text_of_the_ruler_is_on_screen_and_clear_of_the_minimap(string tunnel)
    {
        Open(APICommand.TunnelProgress, tunnel, "7#@1");
        PumpUntil(() => Ruler?.Data is not null && UIMgr.GetPanel(UI_Minimap.NAME) is { SceneObject.ActiveInHierarchy: true }, "the ruler and the minimap");
        // Two seconds at 1/60 s a frame let the camera come to rest, since the screen positions
        // below depend on where it stands.
        _world.StepFrames(120);

        var camera = Cameras.CurrentCamera!;
        // The minimap's corners are compared directly with screen points; corner 0 is used as the
        // lower bound and corner 2 as the upper bound on both axes.
        var minimap = ((Vexel.Runtime.UI.RectTransform)UIMgr.GetPanel(UI_Minimap.NAME)!.Transform).GetWorldCorners();
        var ruler = Ruler!;
        foreach (var text in new[] { ruler.StartPileText, ruler.EndPileText, ruler.MiddlePileText, ruler.CompleteText, ruler.UnCompleteText })
        {
            // A text may be missing or hidden for a given tunnel; such a text has no place on
            // screen to check.
            if (text is null || !text.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var corner in text.RectTransform.GetWorldCorners())
            {
                var screen = camera.WorldToScreenPoint(corner);
                // Z must be positive because a point behind the camera can still project to
                // coordinates inside the window. 1280 by 720 is the size the session gives its
                // backend.
                Assert.True(screen.Z > 0 && screen.X is > 0 and < 1280 && screen.Y is > 0 and < 720, $"{text.Value} at {screen} is off screen");
                var underMinimap = screen.X > minimap[0].X && screen.X < minimap[2].X && screen.Y > minimap[0].Y && screen.Y < minimap[2].Y;
                Assert.False(underMinimap, $"{text.Value} at {screen} is under the minimap ({minimap[0]} to {minimap[2]})");
            }
        }
    }

    [Fact]
    public void TunnelProgress_lays_the_forward_tunnel_out_with_its_ruler_and_the_near_view_follows_the_host()
    {
        Open(APICommand.TunnelProgress, "1002#@3001", "7#@1");
        PumpUntil(() => Ruler?.Data is not null && Tunnel.Marks.Count > 0, "the ruler and the inspection marks");

        // The first summary entry is laid out: the upper heading excavated 420 metres, rock from there to the end.
        var tunnel = Tunnel.LaidOutTunnel!.Transform;
        var upper = BIMTunnelView.GetPartNode(tunnel, "CZS")!;
        // Assert.Single also proves that the upper heading holds one built piece and no leftovers.
        var built = Assert.Single(Enumerable.Range(0, upper.ChildCount).Select(upper.GetChild));
        Assert.Equal(new Vector3(1, 1, 420), built.LocalScale);
        // The piece is centred at half its length: scaled to 420 and placed at 210, it covers 0 to
        // 420.
        Assert.Equal(210f, built.Position.Z, 2);
        var rock = Tunnel.LaidOutRock!.Transform.Find("STJ_1")!;
        // The tunnel is 800 metres long, from pile 100 to 900, so 800 - 420 leaves 380 of rock.
        Assert.Contains(Enumerable.Range(0, rock.ChildCount).Select(rock.GetChild), r => r.SceneObject.Name.StartsWith("STJ", StringComparison.Ordinal) && r.LocalScale.Z == 380);

        // The ruler shows the prefixed piles, the front and both lengths.
        var ruler = Ruler!;
        Assert.Equal("ZK20+100", ruler.StartPileText!.Value);
        Assert.Equal("ZK20+900", ruler.EndPileText!.Value);
        // The front is the start pile plus the excavated length: 100 + 420 = 520. The remaining
        // 380 is 900 - 520.
        Assert.Equal("ZK20+520", ruler.MiddlePileText!.Value);
        Assert.Equal("开挖420米", ruler.CompleteText!.Value);
        Assert.Equal("剩余380米", ruler.UnCompleteText!.Value);
        Assert.Equal(3, ruler.Splits.Count);
        Assert.All(ruler.Splits, s => Assert.True(s.ActiveInHierarchy));
        Assert.All(ruler.Splits, s => Assert.NotEmpty(s.GetComponentsInChildren<MeshRenderer>()));
        Assert.True(ruler.StartPileText.SceneObject.ActiveInHierarchy);

        // The near view of the configuration, and back.
        _host.Send(APICommand.TunnelCameraSwitch, "1");
        // The switch is not instant: 90 frames give it 1.5 seconds before the camera is measured.
        _world.StepFrames(90);
        var camera = Cameras.CurrentCamera!.Transform;
        // Going 60 metres along the view direction must end within one metre of the target, which
        // checks position and direction together.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 400), camera.Position + camera.Forward * 60) < 1f, "the camera looks at the near target from 60 metres");
        _host.Send(APICommand.TunnelCameraSwitch, "0");
        _world.StepFrames(120);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 400), Cameras.CurrentCamera!.Transform.Position) > 200f, "the camera went back");
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), e => !e.StartsWith("Send event", StringComparison.Ordinal));

        // The tunnel's back button leaves for the overview: the tunnel is reset and the GIS scene comes again.
        Back(UI_BIMTunnel.NAME, new UI_BIMTunnelData());
        Assert.Null(Tunnel.LaidOutTunnel);
        Assert.False(Tunnel.IsInitialized);
        // Checked after the overview is back, so it also shows that the ruler does not outlive its
        // scene.
        Assert.Null(UIMgr.GetPanel(UI_BIMTunnel3D.NAME));
    }

    /// <summary>
    /// Opens the panel itself, so callers need not have it on screen. It can be used once in a
    /// test: the final wait wants exactly two overview reports, the first being the one Open waited
    /// for.
    /// </summary>
    private void Back(string panelName, IUIData data)
    {
        UIMgr.OpenPanel(panelName, data);
        PumpUntil(() => UIMgr.GetPanel(panelName) is not null, panelName);
        // The button is found by reflection because the helper serves panels of different types.
        // Button_Back must therefore stay a public field of that name; as a property it would not
        // be found.
        var button = (Vexel.Runtime.UI.Button?)UIMgr.GetPanel(panelName)!.GetType().GetField("Button_Back")!.GetValue(UIMgr.GetPanel(panelName));
        Assert.NotNull(button);
        button!.OnClick.Invoke();
        // No frame is stepped after the click, so the panel has to close within the click handler.
        Assert.Null(UIMgr.GetPanel(panelName));
        PumpUntil(() => Said(DemoDirection.ModuleToHost).Count(m => m == "7#@0") == 2, "the overview again");
    }

    [Fact]
    public void A_reverse_tunnel_is_laid_out_against_the_axis_and_a_tunnel_without_configuration_opens_nothing()
    {
        Open(APICommand.TunnelProgress, "1005#@3003", "7#@1");
        PumpUntil(() => Ruler?.Data is not null, "the ruler");

        var upper = BIMTunnelView.GetPartNode(Tunnel.LaidOutTunnel!.Transform, "CZS")!;
        var built = upper.GetChild(0);
        // A reverse tunnel is mirrored through a negative Z scale, and its centre moves to -210,
        // so the same 420 metres run from 0 to -420.
        Assert.Equal(new Vector3(1, 1, -420), built.LocalScale);
        Assert.Equal(-210f, built.Position.Z, 2);
        Assert.Equal("K35+180", Ruler!.MiddlePileText!.Value);
        // With 420 metres excavated, 280 left makes this tunnel 700 metres long.
        Assert.Equal("剩余280米", Ruler.UnCompleteText!.Value);

        // The right line of the first tunnel has no configuration: the lookup says so and the scene stays.
        _host.Send(APICommand.TunnelProgress, "1002#@3002");
        // The logged error is the signal waited for here, since no scene is entered that could be
        // awaited by its message.
        PumpUntil(() => _log.Contains("Sub Tunnel Config url is null! 云岭隧道右线", LogLevel.Error), "the missing configuration");
    }

    [Fact]
    public void BeamProgress_opens_the_beam_yard()
    {
        // The invariant culture keeps the number's text the same on any machine, as the message is
        // parsed by the receiver.
        Open(APICommand.BeamProgress, DemoTunnels.BEAM_PROJECT.ToString(System.Globalization.CultureInfo.InvariantCulture), "7#@3");

        Assert.NotNull(Beam.Model);
        Assert.NotNull(Beam.Model!.Transform.Find("BeamYard/CastingBeds"));
        Assert.Equal("Main Camera", Cameras.CurrentCamera!.SceneObject.Name);

        Back(UI_BIMBeam.NAME, new UI_BIMBeamData());
        Assert.False(Beam.IsInitialized);
        // Leaving must drop the configuration as well as the initialized flag, so a later visit
        // does not start from the old one.
        Assert.Null(Beam.Config);
    }

    [Fact]
    public void A_tunnel_project_chosen_in_the_overview_is_opened_with_its_own_tunnel()
    {
        PumpUntil(() => Said(DemoDirection.ModuleToHost).Contains("7#@0"), "EnterSecondScene 0");
        // Calls the host as the module would, without using the UI. The fields are the request,
        // the kind 1 (a bridge sends 2) and project 1005.
        _host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "1004#@1#@1005");

        // No frame has been stepped since the call, so the answer may still be queued and not yet
        // in the dialogue; both places are searched.
        Assert.Contains("3000#@1005#@3003", Said(DemoDirection.HostToModule).Concat(PendingOf(_host)));
    }

    /// <summary>
    /// Takes the messages off the queue, so the pump can no longer deliver them to the module; use
    /// it only at the end of a test. A finished list is returned so that enumerating the result
    /// twice does not drain the queue again.
    /// </summary>
    private static IEnumerable<string> PendingOf(DemoHost host)
    {
        var pending = new List<string>();
        while (host.TryTake(out var message))
        {
            pending.Add(message);
        }

        return pending;
    }
}
