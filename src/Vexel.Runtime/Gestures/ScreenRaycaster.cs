using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Lets the recognizers on its object find what lies under a gesture's start: each gesture that starts casts
/// a ray through its start position and records the object hit as the gesture's selection. The casting itself
/// is done by the world's <see cref="IScreenRaycastBackend"/>; without one nothing is ever hit.
/// </summary>
public sealed class ScreenRaycaster : Behaviour
{
    /// <summary>Layers the ray may hit; all by default.</summary>
    public int LayerMask = ~0;

    /// <summary>Registers how rays are cast in the current world (replacing any earlier backend); null removes it.</summary>
    public static void SetBackend(IScreenRaycastBackend? backend)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world runs on this thread.");
        world.Services.Set(backend);
    }

    /// <summary>The backend of the current world, if any.</summary>
    public static IScreenRaycastBackend? Backend =>
        World.Current?.Services.Get<IScreenRaycastBackend>();

    /// <summary>Casts through a screen point (pixels, origin bottom left).</summary>
    public bool Raycast(Vector2 screenPosition, out ScreenRaycastHit hit)
    {
        hit = default;
        var backend = Backend;
        return backend is not null && backend.Raycast(screenPosition, LayerMask, out hit);
    }
}
