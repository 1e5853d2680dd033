using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>The state of the pointer as handlers see it.</summary>
public sealed class PointerEventData : UiEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (down handler, or click handler when nothing handles down).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the button went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Whether the press can still become a click (not once a drag began elsewhere).</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only beyond the event system's threshold (a handler may clear it on initialising a drag).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Objects under the pointer that received enter events, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the canvas pressed (null on screen-space canvases).</summary>
    public Rendering.Camera? PressEventCamera { get; set; }

    public Rendering.Camera? EnterEventCamera { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
