/*
 * Checks that a screen point becomes a ray through the camera tagged as main and hits colliders on
 * the layers of the mask.
 */
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Physics;

public sealed class MainCameraScreenRaycastTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_screen_point_over_a_collider_hits_it_through_the_main_camera_and_misses_without_one()
    {
        var backend = new MainCameraScreenRaycast();
        var target = new SceneObject("Pier");
        target.Transform.Position = new Vector3(0, 0, 10);
        target.AddComponent<BoxCollider>();

        // No camera exists yet. The mask ~0 admits every layer, so the miss cannot come from
        // filtering.
        Assert.False(backend.Raycast(new Vector2(10, 10), ~0, out _));

        var eye = new SceneObject("Eye") { Tag = Tags.MainCamera };
        var camera = eye.AddComponent<Camera>();
        // Projecting the target's centre gives a point that works for any screen size.
        var centre = camera.WorldToScreenPoint(target.Transform.Position);

        Assert.True(backend.Raycast(new Vector2(centre.X, centre.Y), ~0, out var hit));
        Assert.Same(target, hit.SceneObject);
        // The one-unit box is centred at z = 10, so its near face lies at 9.5.
        Assert.Equal(9.5f, hit.Point.Z, 3);
        Assert.False(backend.Raycast(new Vector2(centre.X, centre.Y), 1 << 7, out _));
    }
}
