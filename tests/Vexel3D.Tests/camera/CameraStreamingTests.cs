/*
 * Builds a streamed scene of 2000-unit blocks, puts a roaming camera above block (1, 1) and checks
 * that binding the streaming manager to the camera manager makes the blocks follow the camera's
 * focus. Events from a sender carry the configuration, the binding and the jumps. The refresh
 * happens on odd frames, so the tests control the parity of the next frame before they look. A
 * body that is not a streaming manager is refused with an error.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using RuntimeCamera = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D.Tests.Camera;

/// <summary>The camera manager feeding the block streaming of a built scene with its focus point.</summary>
public sealed class CameraStreamingTests : IDisposable
{
    private const int Ebr = 2000;

    private readonly StreamingWorld _world = new();
    private readonly DynamicSceneManager _streaming;
    private readonly CameraManager _camera;
    private readonly Recorder _sender;

    public CameraStreamingTests()
    {
        // Eighteen points, six along x by three along z. Blocks (1, 1) and (4, 1), which the tests
        // look at, each hold one: (100, 0, 100) and (6100, 0, 100).
        Vector3[] placeholders =
        [
            .. from x in new[] { 100f, 2100f, 4100f, 6100f, 8100f, 9800f }
               from z in new[] { 100f, 2100f, 3800f }
               select new Vector3(x, 0, z),
        ];
        _world.AddConfig("Blocks", StreamingWorld.ConfigAt(placeholders)).Start();
        _streaming = _world.NewManager(Ebr, insideOffset: 0);
        _world.Build(_streaming, "Blocks");

        new SceneObject("Main Camera") { Tag = RuntimeCamera.MainCameraTag }.AddComponent<RuntimeCamera>();
        _camera = new SceneObject("CameraManager").AddComponent<CameraManager>();
        _sender = new SceneObject("Sender").AddComponent<Recorder>();
        _sender.SendEvent(QEventIDCamera.SetCameraConfig, CameraRig.Roaming(Centre(1, 1) + new Vector3(0f, 300f, 0f), pitch: 60f));
        _world.Env.StepFrames(1);
    }

    public void Dispose() => _world.Dispose();

    // The world position at the centre of block (i, j); the grid's corner block starts at (-2000, -2000).
    private static Vector3 Centre(int i, int j) => new(-2000 + ((i + 0.5f) * Ebr), 0, -2000 + ((j + 0.5f) * Ebr));

    /// <summary>Steps (at most one frame) until the next frame's number has the given parity.</summary>
    private void StepUntilNextFrameIs(bool odd)
    {
        // One step flips the parity, so one is enough: at frame 7 the next is 8, and a caller
        // asking for odd steps once to make it 9.
        if (((Time.FrameCount + 1) % 2 == 1) != odd)
        {
            _world.Env.StepFrames(1);
        }
    }

    [Fact]
    public void A_bound_streaming_manager_shows_the_blocks_round_the_focus_and_follows_it_on_odd_frames()
    {
        Assert.False(_streaming.IsBlockInside(1, 1));

        _sender.SendEvent(QEventIDCamera.BindDynamicSceneManager, _streaming);
        Assert.Same(_streaming, _camera.BoundDynamicSceneManager);
        Assert.NotNull(_streaming.AutoRefresh);
        // Two frames in a row include exactly one odd frame, so one refresh happens whatever the
        // count was.
        _world.Env.StepFrames(2);
        Assert.True(_streaming.IsBlockInside(1, 1));

        // Jump the ideal position four blocks along x; an even frame leaves the blocks as they were.
        StepUntilNextFrameIs(odd: false);
        // Looking straight down from 300 above puts the focus on the block's centre, and time 0
        // makes the jump finish inside SendEvent, before the even frame runs.
        _sender.SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
        {
            position = Centre(4, 1),
            rotation = new Vector3(90f, 0f, 0f),
            distance = 300f,
            time = 0f,
        });
        _world.Env.StepFrames(1);
        Assert.True(_streaming.IsBlockInside(1, 1));
        Assert.False(_streaming.IsBlockInside(4, 1));

        _world.Env.StepFrames(1);
        Assert.True(_streaming.IsBlockInside(4, 1));
        Assert.False(_streaming.IsBlockInside(1, 1));
    }

    [Fact]
    public void Binding_something_else_is_refused_and_keeps_the_bound_manager()
    {
        _sender.SendEvent(QEventIDCamera.BindDynamicSceneManager, _streaming);

        _sender.SendEvent(QEventIDCamera.BindDynamicSceneManager, "streaming");
        _sender.SendEvent(QEventIDCamera.BindDynamicSceneManager, null);

        Assert.Same(_streaming, _camera.BoundDynamicSceneManager);
        // The text and the null are each refused with the same message, hence two.
        Assert.Equal(2, _world.Env.Errors.Count(e => e == "Bind DynamicSceneManager is null"));
    }
}
