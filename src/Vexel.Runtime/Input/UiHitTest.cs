using System.Numerics;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Input;

/// <summary>
/// The seam between input and the UI: the UI's event system registers an <see cref="IPointerOverUiQuery"/> for
/// its world, and anyone can then ask whether the pointer is over the UI. With nothing registered the answer is
/// always false (no UI, nothing in the way). One registration per world; main thread only.
/// </summary>
public static class UiHitTest
{
    /// <summary>Whether a UI event system has registered in the current world.</summary>
    public static bool HasEventSystem => Current is not null;

    private static IPointerOverUiQuery? Current =>
        World.Current?.Services.Get<IPointerOverUiQuery>();

    /// <summary>Registers the query of the current world's UI, replacing any earlier one.</summary>
    public static void Register(IPointerOverUiQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var world = World.Current ?? throw new InvalidOperationException("No world runs on this thread.");
        world.Services.Set(query);
    }

    /// <summary>Removes the query if it is the registered one.</summary>
    public static void Unregister(IPointerOverUiQuery query)
    {
        if (World.Current is { } world && ReferenceEquals(world.Services.Get<IPointerOverUiQuery>(), query))
        {
            world.Services.Remove<IPointerOverUiQuery>();
        }
    }

    /// <summary>Whether the UI takes the given screen point (pixels, origin bottom left) for the given pointer.</summary>
    public static bool IsPointerOverUi(Vector2 screenPosition, int pointerId = -1) =>
        Current?.IsPointerOverUi(screenPosition, pointerId) ?? false;

    /// <summary>Whether the UI is under the current pointer position.</summary>
    public static bool IsPointerOverUi() => IsPointerOverUi(Input.MousePosition, -1);
}
