/*
 * Measures one frame of three separate worlds, each brought into its steady state during setup.
 * Two worlds come from MakeWorld with the same recognizers and differ only in their injected
 * input; the third holds nothing but tweens. Each benchmark makes its own world current before
 * stepping it, as all three stay alive side by side.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.Tweening;

namespace Vexel.Bench.Services;

/// <summary>
/// What the input, gesture and tween services add to a frame: an idle pointer, a drag in progress delivered
/// to a handler every frame, and a hundred endless tweens. The memory diagnoser shows bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class ServicesFrameBenchmarks
{
    private World _idle = null!;
    private World _dragging = null!;
    private World _tweening = null!;
    private InjectedInputSource _dragSource = null!;
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _idle = MakeWorld(out _);
        _idle.StepFrames(3);

        _dragging = MakeWorld(out _dragSource);
        // Press, move and the frames between them happen here, so the timed frames continue a drag
        // and do not include its start.
        _dragSource.Press(0);
        _dragging.StepFrames(2);
        _dragSource.MoveBy(new Vector2(20, 0));
        _dragging.StepFrames(2);

        _tweening = new World(new SteppingClock());
        for (var i = 0; i < 100; i++)
        {
            // Each pass creates its own array for its closures to capture, so the hundred tweens
            // write to separate values.
            var box = new float[1];
            Tweens.To(() => box[0], v => box[0] = v, 1f, 2f).SetLoops(-1);
        }

        _tweening.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var world in new[] { _idle, _dragging, _tweening })
        {
            world.MakeCurrent();
            world.Dispose();
        }
    }

    [Benchmark(Baseline = true)]
    public void IdleInputAndGestures()
    {
        _idle.MakeCurrent();
        _idle.Step();
    }

    [Benchmark]
    public void DragInProgress()
    {
        _dragging.MakeCurrent();
        // The horizontal move alternates between -1 and 1, so the pointer stays near its column,
        // while the constant vertical 1 keeps every delta non-zero.
        _direction = -_direction;
        _dragSource.MoveBy(new Vector2(_direction, 1));
        _dragging.Step();
    }

    [Benchmark]
    public void HundredEndlessTweens()
    {
        _tweening.MakeCurrent();
        _tweening.Step();
    }

    private static World MakeWorld(out InjectedInputSource source)
    {
        var world = new World(new SteppingClock());
        source = new InjectedInputSource();
        InputSystem.Install(world, source);
        var camera = new SceneObject("Camera");
        camera.AddComponent<DragRecognizer>().IsExclusive = true;
        camera.AddComponent<PinchRecognizer>();
        var twoFinger = camera.AddComponent<DragRecognizer>();
        twoFinger.RequiredFingerCount = 2;
        twoFinger.IsExclusive = true;
        twoFinger.ApplySameDirectionConstraint = true;
        // The two-finger drag has its own message name, and DragHandler has no method for it, so
        // only OnDrag adds to the total.
        twoFinger.EventMessageName = "OnTwoFingerDrag";
        camera.AddComponent<DragHandler>();
        return world;
    }

    private sealed class DragHandler : Behaviour
    {
        public Vector2 Total;

        public void OnDrag(DragGesture gesture) => Total += gesture.DeltaMove;
    }
}
