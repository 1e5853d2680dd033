using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Gestures;

/// <summary>Shortcut to the gesture kit (<see cref="GestureSystem"/>) of the world running on this thread.</summary>
public static class GestureKit
{
    /// <summary>The current world's kit, or null outside any world.</summary>
    public static GestureSystem? System => World.Current is { } world ? GestureSystem.Get(world) : null;

    /// <summary>The one filter that decides per finger whether the kit may process it.</summary>
    public static GlobalTouchFilter? GlobalTouchFilter
    {
        get => System?.GlobalTouchFilter;
        set
        {
            if (System is { } system)
            {
                system.GlobalTouchFilter = value;
            }
        }
    }

    public static IReadOnlyList<Finger> Fingers => System?.Fingers ?? Array.Empty<Finger>();
}
