using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Editing keys a text input reacts to.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
}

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

    /// <summary>Wheel movement this frame (Y: positive away from the user).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Printable characters typed this frame, in order.</summary>
    string TypedText { get; }

    /// <summary>Whether an editing key was pressed this frame.</summary>
    bool KeyPressed(UiKey key);
}

/// <summary>
/// A pointer state set by hand: tests and adapters write it, and, when attached to a world, its edges (down,
/// up, wheel, typing) clear at the end of every frame.
/// </summary>
public sealed class UiPointerState : IUiPointerSource, IFrameSystem
{
    private readonly HashSet<UiKey> _keys = new();

    public Vector2 PointerPosition { get; set; }

    public bool PrimaryDown { get; set; }

    public bool PrimaryHeld { get; set; }

    public bool PrimaryUp { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public string TypedText { get; set; } = string.Empty;

    public bool KeyPressed(UiKey key) => _keys.Contains(key);

    public void PressKey(UiKey key) => _keys.Add(key);

    /// <summary>Button down at a position (this frame's edge and held).</summary>
    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PrimaryDown = true;
        PrimaryHeld = true;
    }

    /// <summary>Button up at the current position.</summary>
    public void Release()
    {
        PrimaryHeld = false;
        PrimaryUp = true;
    }

    /// <summary>Clears the edges of the frame.</summary>
    public void EndFrame()
    {
        PrimaryDown = false;
        PrimaryUp = false;
        ScrollDelta = Vector2.Zero;
        TypedText = string.Empty;
        _keys.Clear();
    }

    /// <summary>Clears the edges at the end of each frame of the world.</summary>
    public UiPointerState AttachTo(World world)
    {
        world.AddSystem(FramePhase.AfterRender, this);
        return this;
    }

    void IFrameSystem.Run(World world) => EndFrame();
}

/// <summary>Data of an event sent to a UI handler.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;
}

/// <summary>What a pointer ray cast hit.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public GraphicRaycaster? Module;

    /// <summary>Distance from the camera for world-space canvases; 0 on screen-space ones.</summary>
    public float Distance;

    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;
    public int SortingOrder;

    public readonly bool IsValid => SceneObject is not null;
}

/// <summary>The state of the pointer as handlers see it.</summary>
public sealed class PointerEventData : BaseEventData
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

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>Delivers events to the components of an object that implement a handler interface.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static Stack<List<Component>>? _pool;

    /// <summary>Calls every enabled handler of the kind on the object; answers whether there was one. A handler that throws is logged.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        var pool = _pool ??= new Stack<List<Component>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            list.AddRange(target.ComponentList);
            var any = false;
            foreach (var component in list)
            {
                if (component is not T handler || !IsLive(component))
                {
                    continue;
                }

                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Error($"{component.GetType().Name} failed handling {typeof(T).Name}: {ex}", component);
                }
            }

            return any;
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>The object, from <paramref name="start"/> upwards, nearest to it that has an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(start))
        {
            return null;
        }

        for (Transform? node = start.Transform; node is not null; node = node.Parent)
        {
            if (CanHandle<T>(node.SceneObject))
            {
                return node.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy and answers that object (null when none).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null)
        {
            Execute(handler, data, call);
        }

        return handler;
    }

    public static bool CanHandle<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        foreach (var component in obj.ComponentList)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
}

/// <summary>A list of listeners called in the order they were added; adding one twice calls it twice, removing takes the first.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"A UI listener failed: {ex}");
            }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Error($"A UI listener failed: {ex}");
            }
        }
    }
}
