/*
 * Drives the tunnel and beam views of a started module through events, and checks the view's
 * state, the log and the events sent in answer. A Recorder component both sends the test's events
 * and collects those it hears. Where a test needs a model it hands one to OnLoaded directly, and
 * the model has to be in place before progress is laid out or marks are computed.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The tunnel view's camera switch, its inspection marks, the beam view and the back-button panels.</summary>
public sealed class TunnelViewEventTests : IDisposable
{
    /// <summary>
    /// The module has to be started, since the views under test are looked up in its framework.
    /// </summary>
    private readonly ModuleWorld _module = new(startModule: true);
    private readonly Recorder _events;

    /// <summary>
    /// Listening begins before the test body runs, so Received also holds the first events that a
    /// test causes.
    /// </summary>
    public TunnelViewEventTests()
    {
        _events = new SceneObject("Recorder").AddComponent<Recorder>();
        _events.HearAll();
    }

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Looked up on each use; Single throws if the framework holds no tunnel view or more than one.
    /// </summary>
    private BIMTunnelView View => _module.Framework.Views.Values.OfType<BIMTunnelView>().Single();

    private BIMBeamView BeamView => _module.Framework.Views.Values.OfType<BIMBeamView>().Single();

    private static BIMTunnelConfig Config(string asset = "") => new()
    {
        assetName = [asset],
        nearDistance = 60,
        nearPosition = new Vector3(0, 1, 400),
        nearRotation = new Vector3(4, 0, 0),
    };

    /// <summary>
    /// Evaluated afresh on each read and never reset, so a check sees the camera events since the
    /// start of the test.
    /// </summary>
    private IEnumerable<(int Id, object? Body)> Camera => _events.Received.Where(r => r.Id is (int)QEventIDCamera.MoveCameraToPositionDirectly or (int)QEventIDCamera.ResetCamera);

    [Fact]
    public void The_near_view_waits_for_progress_and_a_text_that_is_no_number_is_an_error()
    {
        _events.SendEvent(QEventID.TunnelCameraSwitch, "1");
        Assert.Empty(Camera);

        _events.SendEvent(QEventID.OpenBIMTunnelView, Config());
        _events.SendEvent(QEventID.TunnelCameraSwitch, "1");
        Assert.Empty(Camera);

        // The error comes although no progress has arrived yet, so reading the number does not
        // depend on the view being ready.
        _events.SendEvent(QEventID.TunnelCameraSwitch, "near");
        Assert.Contains("TunnelCameraSwitch error! Can not parse to int.", _module.Log.Messages(LogLevel.Error));

        View.OnLoaded(Model());
        _events.SendEvent(QEventID.OnTunnelProgressLoad, Summary(Entry("1+000", "2+000")));
        _events.SendEvent(QEventID.TunnelCameraSwitch, "1");
        // Single also proves that the two earlier "1" switches were dropped and not kept for
        // later: only the one sent after the progress moved the camera.
        var flight = Assert.IsType<CameraAnimationData>(Assert.Single(Camera).Body);
        Assert.Equal((new Vector3(0, 1, 400), new Vector3(4, 0, 0), 60f, false), (flight.position, flight.rotation, flight.distance, flight.bSaveData));

        _events.SendEvent(QEventID.TunnelCameraSwitch, "0");
        _events.SendEvent(QEventID.TunnelCameraSwitch, "2");
        // Three switches leave two events: "1" gave the move, "0" the reset, and "2" nothing.
        Assert.Equal([(int)QEventIDCamera.MoveCameraToPositionDirectly, (int)QEventIDCamera.ResetCamera], Camera.Select(c => c.Id));
    }

    [Fact]
    public void Opening_without_a_model_name_is_an_error_and_starts_the_minimap()
    {
        var config = Config();
        _events.SendEvent(QEventID.OpenBIMTunnelView, config);

        Assert.Contains("Tunnel assetName is null.", _module.Log.Messages(LogLevel.Error));
        // The event carries the config's own minimap object, not a copy, and Single requires that
        // it is sent exactly once.
        Assert.Same(config.minimapData, _events.Received.Single(r => r.Id == (int)QEventID.InitMinimap).Body);
        Assert.True(View.IsInitialized);
        Assert.Equal(0, View.LoadingRequestCount);
    }

    [Fact]
    public void Marks_sit_at_eleven_piles_along_the_tunnel_axis_from_the_records_start()
    {
        View.OnLoaded(Model(new Vector3(0, 0, 10)));
        var positions = View.MarkPositions(new InspectionData { pile_start = "1+000", pile_end = "2+000", project_unit_type = SceneType.BIMTunnel })!;

        Assert.Equal(11, positions.Length);
        // The 1000 between the piles is cut into ten steps of 100, which makes eleven marks with
        // both ends included. The first sits at the model's own position, z = 10, and the last at
        // z = 1010.
        Assert.Equal(Enumerable.Range(0, 11).Select(d => new Vector3(0, 0, 10 + 100 * d)), positions);

        var reverse = View.MarkPositions(new InspectionData { pile_start = "2+000", pile_end = "1+000" })!;
        // A falling pile range runs the other way along the axis: 10 - 1000 = -990.
        Assert.Equal(new Vector3(0, 0, -990), reverse[^1]);
    }

    [Fact]
    public void Only_tunnel_inspection_records_place_marks()
    {
        View.OnLoaded(Model());
        // The record has a pile range and an inspection inside it, so its unit type is what keeps
        // it from being used.
        var bridge = new InspectionData
        {
            project_unit_type = SceneType.BIMBridge,
            pile_start = "1+000",
            pile_end = "2+000",
            safety_inspections = [new Inspection { inspection_pile = "1+100" }],
        };
        _events.SendEvent(QEventID.OnTunnelInspectionLoad, new QueryInspectionRectificationUnitResponse { result = [bridge] });

        // Loading requests serve as the sign that marks are being placed.
        Assert.Equal(0, View.LoadingRequestCount);
    }

    [Fact]
    public void Closing_the_view_forgets_everything_it_laid_out()
    {
        // Config, model and progress are supplied first, so that closing has something to clear in
        // the state checked below.
        _events.SendEvent(QEventID.OpenBIMTunnelView, Config());
        View.OnLoaded(Model());
        _events.SendEvent(QEventID.OnTunnelProgressLoad, Summary(Entry("1+000", "2+000")));
        _events.SendEvent(QEventID.CloseBIMTunnelView);

        Assert.False(View.IsInitialized);
        Assert.Null(View.Config);
        Assert.Null(View.Progress);
        Assert.Null(View.LaidOutTunnel);
        Assert.Empty(View.Parts);
        Assert.Empty(View.TransparentMaterials);
    }

    [Fact]
    public void A_beam_yard_without_a_model_name_never_tells_the_loading_panel_it_has_finished()
    {
        _events.SendEvent(QEventID.OpenBIMBeamView, new BIMBeamConfig { assetName = [""] });

        Assert.Contains("Beam assetName is null.", _module.Log.Messages(LogLevel.Error));
        Assert.DoesNotContain((int)QEventID.LoadingFinish, _events.Ids);
        Assert.Contains((int)QEventID.InitMinimap, _events.Ids);
        // The view counts as initialised even though the error was logged, and closing it works as
        // usual.
        Assert.True(BeamView.IsInitialized);

        _events.SendEvent(QEventID.CloseBIMBeamView);
        Assert.False(BeamView.IsInitialized);
        Assert.Null(BeamView.Config);
    }
}
