/*
 * Builds two separate worlds from the same scene recipe, one left without input and one held in
 * the middle of a drag, so that the two benchmarks differ only in what the pointer does. Setup
 * runs both through their first frames, and each benchmark then advances its own world by one
 * frame per call. The current world is shared state, so each benchmark selects its world before
 * stepping it, and cleanup does the same before disposing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Cameras;

/// <summary>
/// A frame of the camera manager and its roaming controller: resting (follow step, pitch update, tap watch),
/// and with the primary button dragging the ground every frame (pan, clamp, ratio, collision ray). Steady state
/// should allocate nothing; the memory diagnoser shows bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBenchmarks
{
    private World _resting = null!;
    private World _panning = null!;
    private InjectedInputSource _panSource = null!;
    /// <summary>
    /// Sign of the next horizontal move. PanningEveryFrame flips it before use, so the first
    /// measured call moves by -3.
    /// </summary>
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        // The input source is discarded, so nothing ever moves or presses the pointer in this
        // world.
        _resting = MakeWorld(out _);
        _resting.StepFrames(3);

        _panning = MakeWorld(out _panSource);
        _panSource.MoveTo(640, 360);
        // The button is pressed and never released. The frames stepped here, before and after the
        // 20 pixel move, put the drag under way before measuring, so measured frames continue it
        // rather than start it.
        _panSource.Press(0);
        _panning.StepFrames(2);
        _panSource.MoveBy(new Vector2(20, 0));
        _panning.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var world in new[] { _resting, _panning })
        {
            world.MakeCurrent();
            world.Dispose();
        }
    }

    [Benchmark(Baseline = true)]
    public void Resting()
    {
        _resting.MakeCurrent();
        _resting.Step();
    }

    [Benchmark]
    public void PanningEveryFrame()
    {
        _panning.MakeCurrent();
        // Alternating -3 and +3 cancels sideways over two calls, while y gains 1 each call, so the
        // pointer moves in every frame.
        _direction = -_direction;
        _panSource.MoveBy(new Vector2(_direction * 3f, 1f));
        _panning.Step();
    }

    /// <summary>
    /// Scene objects are created without naming a world, so they rely on the world constructed here
    /// being the current one.
    /// </summary>
    private static World MakeWorld(out InjectedInputSource source)
    {
        var world = new World(new SteppingClock());
        source = new InjectedInputSource();
        InputSystem.Install(world, source);
        GestureKit.GlobalTouchFilter = TBDefaultTouchFilter.DefaultTouchFilter;
        new SceneObject("Main Camera") { Tag = Vexel.Runtime.Rendering.Camera.MainCameraTag }.AddComponent<Vexel.Runtime.Rendering.Camera>();
        var ground = Primitives.CreateObject(PrimitiveShape.Cube, "Ground");
        ground.Transform.LocalScale = new Vector3(1000f, 2f, 1000f);
        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        var sender = new SceneObject("Sender").AddComponent<Sender>();
        // The settings travel as an event, so the CameraManager has to be in the scene before this
        // is sent.
        sender.SendEvent(QEventIDCamera.SetCameraConfig, new CameraConfig
        {
            clampRange = true,
            range = new Bounds(new Vector3(0f, 100f, 0f), new Vector3(800f, 200f, 800f)),
            clampPitchAngle = true,
            minPitch = 10f,
            maxPitch = 85f,
            panningSensitivity = 1f,
            yawSensitivity = 0.2f,
            pitchSensitivity = 0.2f,
            pinchZoomSensitivity = 1f,
            minSensitivityRatio = 0.1f,
            designHeight = 720f,
            collisionLayerMask = ["Default"],
            updatePitchByPosY = true,
            originalPosition = new Vector3(0f, 80f, -100f),
            originalPitch = 40f,
        });
        sender.SendEvent(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(_ => { }));
        _ = manager;
        return world;
    }

    private sealed class Sender : QMgrBehaviour
    {
        public override int ManagerId => 97000;
    }
}
