using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// The pointer and keyboard as the event system needs them, for one frame: position in pixels with the origin
/// at the lower left, the primary button's edges and state, the wheel, and the characters and editing keys
/// typed. The window's input facility adapts to it; tests drive a <see cref="UiPointerState"/>.
/// </summary>
public interface IUiPointerSource
{
    Vector2 PointerPosition { get; }

    /// <summary>The primary button went down this frame.</summary>
    bool PrimaryDown { get; }

    /// <summary>The primary button is down.</summary>
    bool PrimaryHeld { get; }

    /// <summary>The primary button went up this frame.</summary>
    bool PrimaryUp { get; }

    /// <summary>The button went up this frame without being released (the window lost focus): no click follows.</summary>
    bool PrimaryCancelled => false;

    /// <summary>Wheel movement this frame (Y: positive away from the user).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Printable characters typed this frame, in order.</summary>
    string TypedText { get; }

    /// <summary>Whether an editing key was pressed this frame.</summary>
    bool KeyPressed(UiKey key);
}
