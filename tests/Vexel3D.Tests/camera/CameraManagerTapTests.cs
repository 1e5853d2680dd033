/*
 * Checks when a press and release count as a tap, and which callback the tap then reaches. The
 * constructor applies a roaming camera at the origin looking along z and binds a hit callback,
 * which fills a list, and a miss callback, which counts. Each test taps through the rig's mouse
 * and compares both, so a tap that casts nothing shows up as no hit and no miss. Blocks are placed
 * where a ray would strike them, and a fake UI strip covers the left edge of the screen.
 */
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Physics;

namespace Vexel3D.Tests.Camera;

public sealed class CameraManagerTapTests : IDisposable
{
    private readonly CameraRig _rig = new();
    private readonly List<RaycastHit> _hits = new();
    private int _misses;

    public CameraManagerTapTests()
    {
        var config = CameraRig.Roaming(Vector3.Zero, pitch: 0f);

        // Slow pans, so that the few pixels of a tap hardly move the camera.
        config.panningSensitivity = 0.01f;
        _rig.Apply(config);
        _rig.Send(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(_hits.Add));
        _rig.Send(QEventIDCamera.BindRaycastFailedAction, new Action(() => _misses++));
    }

    public void Dispose() => _rig.Dispose();

    private sealed class UiLeftStrip : IPointerOverUiQuery
    {
        public float Right = 100f;

        /// <summary>
        /// The edge itself is outside: x 99 is on the UI, x 100 is not.
        /// </summary>
        public bool IsPointerOverUi(Vector2 screenPosition, int pointerId) => screenPosition.X < Right;
    }

    private void Tap(Vector2 press, Vector2 release)
    {
        // A single move step puts the pointer on the release point one frame after the press, and
        // the button comes up there.
        _rig.Drag(0, press, release, steps: 1);
    }

    [Theory]
    [InlineData(8f, 0f, true)]
    [InlineData(0f, 8f, true)]
    [InlineData(9f, 0f, false)]
    [InlineData(6f, 6f, false)]
    [InlineData(0f, 0f, true)]
    public void A_press_and_release_no_more_than_8_pixels_apart_casts_into_the_scene(float dx, float dy, bool casts)
    {
        // A cube of 60 centred at z 40 has its front face at 40 - 30 = 10, the depth expected of
        // the hit.
        var block = CameraRig.Block(new Vector3(0f, 0f, 40f), 60f);

        Tap(new Vector2(640f, 360f), new Vector2(640f + dx, 360f + dy));

        Assert.Equal(casts ? 1 : 0, _hits.Count);
        if (casts)
        {
            Assert.Same(block.Transform, _hits[0].Transform);
            Assert.Equal(10f, _hits[0].Point.Z, 3);
        }

        // A rejected tap must not be reported as a miss either. The row (6, 6) is about 8.49
        // apart, so the straight distance counts, not each axis by itself.
        Assert.Equal(0, _misses);
    }

    [Fact]
    public void A_tap_on_empty_space_calls_the_miss_callback()
    {
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));

        Assert.Empty(_hits);
        Assert.Equal(1, _misses);
    }

    [Fact]
    public void A_tap_over_the_ui_casts_nothing()
    {
        CameraRig.Block(new Vector3(0f, 0f, 140f), 200f);
        var ui = new UiLeftStrip();
        UiHitTest.Register(ui);

        Tap(new Vector2(50f, 360f), new Vector2(52f, 360f));

        Assert.Empty(_hits);
        Assert.Equal(0, _misses);
    }

    [Fact]
    public void A_press_on_the_ui_released_just_off_it_is_no_tap_even_after_an_earlier_press_there()
    {
        CameraRig.Block(new Vector3(0f, 0f, 140f), 200f);
        var ui = new UiLeftStrip();
        UiHitTest.Register(ui);
        // Leaves a valid press position at x 104 behind. If the next press, on the UI, did not
        // replace or void it, the release at 104 would look like a tap of length 0.
        Tap(new Vector2(104f, 360f), new Vector2(104f, 360f));
        Assert.Single(_hits);

        // The points are 5 pixels apart, within the tap limit, so the press on the UI is the sole
        // reason to refuse.
        Tap(new Vector2(99f, 360f), new Vector2(104f, 360f));

        Assert.Single(_hits);
        Assert.Equal(0, _misses);
    }

    [Fact]
    public void Without_a_tap_callback_nothing_is_cast_and_a_cleared_callback_stays_cleared()
    {
        _rig.Send(QEventIDCamera.BindRaycastSucceesAction, null);
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        // The miss callback is still bound and the scene is empty, yet it is not called: without a
        // hit callback no ray is cast at all.
        Assert.Equal(0, _misses);

        // A body of another type clears the callback as well.
        _rig.Send(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(_hits.Add));
        _rig.Send(QEventIDCamera.BindRaycastSucceesAction, "not a callback");
        CameraRig.Block(new Vector3(0f, 0f, 40f), 60f);
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        Assert.Empty(_hits);
    }

    [Fact]
    public void An_inactive_camera_casts_nothing()
    {
        _rig.Send(QEventIDCamera.SetCameraEnabled, false);

        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));

        Assert.Empty(_hits);
        // The scene is empty, so any cast would have counted a miss; 0 shows that none was made.
        Assert.Equal(0, _misses);
    }

    [Fact]
    public void A_tap_callback_that_throws_is_logged_and_the_next_tap_still_works()
    {
        CameraRig.Block(new Vector3(0f, 0f, 40f), 60f);
        var calls = 0;
        _rig.Send(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(_ =>
        {
            calls++;
            throw new InvalidOperationException("view failed");
        }));

        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));
        Tap(new Vector2(640f, 360f), new Vector2(640f, 360f));

        Assert.Equal(2, calls);
        // Both taps reach the callback and each failure gives its own error, so the exception
        // neither unbinds the callback nor escapes into the frame step.
        Assert.Equal(2, _rig.Errors.Count(e => e.StartsWith("The camera's tap callback failed", StringComparison.Ordinal)));
    }
}
