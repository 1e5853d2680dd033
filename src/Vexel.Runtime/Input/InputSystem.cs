using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Input;

/// <summary>
/// The input state of one world, read from its <see cref="IInputSource"/> once per frame at
/// <see cref="FramePhase.Input"/>: buttons and keys held, pressed and released this frame, pointer position and
/// movement, wheel, typed text, and touches (real ones, or one emulated from the primary mouse button). Input
/// consumers registered with <see cref="AddConsumer"/> (the gesture kit) run right after the state is updated,
/// so they always see this frame's input. Main thread only.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[InputFrame.ButtonCount];
    private readonly bool[] _wasHeld = new bool[InputFrame.ButtonCount];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _previousKeys = new();
    private readonly HashSet<KeyCode> _repeated = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Touch> _tracked = new();
    private readonly List<int> _scratchIds = new();
    private readonly List<IFrameSystem> _consumers = new();
    private readonly HashSet<string> _unknownAxes = new(StringComparer.Ordinal);
    private IInputSource _source = NullInputSource.Instance;
    private bool _cursorVisible = true;
    private CursorLockMode _cursorLock;
    private CursorShape _cursorShape;
    private bool _emulatedTouchDown;
    private Vector2 _emulatedStart;

    private InputSystem()
    {
    }

    /// <summary>The input system of a world, installed at <see cref="FramePhase.Input"/> with a null source if missing.</summary>
    public static InputSystem Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.Services.Get<InputSystem>();
        if (system is null)
        {
            system = new InputSystem();
            world.Services.Set(system);
            world.AddSystem(FramePhase.Input, system);
        }

        return system;
    }

    /// <summary>Makes <paramref name="source"/> the input of a world (the window host does this at start-up).</summary>
    public static InputSystem Install(World world, IInputSource source)
    {
        var system = Get(world);
        system.Source = source;
        return system;
    }

    /// <summary>Where input is read from. Changing it re-applies the cursor state to the new source.</summary>
    public IInputSource Source
    {
        get => _source;
        set
        {
            _source = value ?? NullInputSource.Instance;
            _source.ApplyCursor(_cursorVisible, _cursorLock);
            _source.ApplyCursorShape(_cursorShape);
        }
    }

    /// <summary>Pixels per unit of the "Mouse X" and "Mouse Y" axes: an axis value is the movement in pixels times this.</summary>
    public float PointerAxisScale { get; set; } = 0.1f;

    /// <summary>Axis units per wheel notch of "Mouse ScrollWheel".</summary>
    public float WheelAxisScale { get; set; } = 0.1f;

    /// <summary>Whether the primary mouse button shows up as a touch (finger 0) when no real finger is down. On by default on the desktop.</summary>
    public bool SimulateTouchesFromMouse { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel notches this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string InputString { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Whether this frame's touches come from a touch screen rather than from the mouse.</summary>
    public bool HasRealTouches { get; private set; }

    public bool Focused { get; private set; } = true;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible != value)
            {
                _cursorVisible = value;
                _source.ApplyCursor(_cursorVisible, _cursorLock);
            }
        }
    }

    public CursorLockMode CursorLock
    {
        get => _cursorLock;
        set
        {
            if (_cursorLock != value)
            {
                _cursorLock = value;
                _source.ApplyCursor(_cursorVisible, _cursorLock);
            }
        }
    }

    /// <summary>The pointer's shape; the source is told only when it changes.</summary>
    public CursorShape CursorShape
    {
        get => _cursorShape;
        set
        {
            if (_cursorShape != value)
            {
                _cursorShape = value;
                _source.ApplyCursorShape(value);
            }
        }
    }

    /// <summary>Runs <paramref name="consumer"/> every frame right after the input has been read.</summary>
    public void AddConsumer(IFrameSystem consumer)
    {
        if (!_consumers.Contains(consumer))
        {
            _consumers.Add(consumer);
        }
    }

    public void RemoveConsumer(IFrameSystem consumer) => _consumers.Remove(consumer);

    public bool GetMouseButton(int button) => (uint)button < _held.Length && _held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < _held.Length && _held[button] && !_wasHeld[button];

    public bool GetMouseButtonUp(int button) => (uint)button < _held.Length && !_held[button] && _wasHeld[button];

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    /// <summary>
    /// Whether the key went down this frame: held now and not in the previous frame, or reported pressed by the
    /// source during this frame. A tap pressed and released within one frame therefore counts once, in that frame.
    /// </summary>
    public bool GetKeyDown(KeyCode key) => (_keys.Contains(key) && !_previousKeys.Contains(key)) || _pressed.Contains(key);

    /// <summary>Whether the key was let go this frame: held in the previous frame and not now, or tapped within this one.</summary>
    public bool GetKeyUp(KeyCode key) => !_keys.Contains(key) && (_previousKeys.Contains(key) || _pressed.Contains(key));

    /// <summary>Whether the key went down this frame or, held, repeated this frame: the test for editing keys such as Backspace.</summary>
    public bool GetKeyDownOrRepeat(KeyCode key) => GetKeyDown(key) || (_keys.Contains(key) && _repeated.Contains(key));

    public bool AnyKey => _keys.Count > 0 || Array.IndexOf(_held, true) >= 0;

    public bool AnyKeyDown
    {
        get
        {
            if (_pressed.Count > 0)
            {
                return true;
            }

            foreach (var key in _keys)
            {
                if (!_previousKeys.Contains(key))
                {
                    return true;
                }
            }

            for (var b = 0; b < _held.Length; b++)
            {
                if (_held[b] && !_wasHeld[b])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (pointer movement this frame times <see cref="PointerAxisScale"/>),
    /// "Mouse ScrollWheel" (wheel notches times <see cref="WheelAxisScale"/>), "Horizontal" and "Vertical" (arrow
    /// keys or WASD, -1..1). An unknown name logs an error once and reads 0.
    /// </summary>
    public float GetAxis(string axisName)
    {
        switch (axisName)
        {
            case "Mouse X":
                return PointerDelta.X * PointerAxisScale;
            case "Mouse Y":
                return PointerDelta.Y * PointerAxisScale;
            case "Mouse ScrollWheel":
                return ScrollDelta.Y * WheelAxisScale;
            case "Horizontal":
                return KeyAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            case "Vertical":
                return KeyAxis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
            default:
                if (_unknownAxes.Add(axisName ?? string.Empty))
                {
                    Log.Error($"Input axis \"{axisName}\" is not set up.");
                }

                return 0f;
        }
    }

    public void Run(World world)
    {
        _frame.Clear();
        try
        {
            _source.Read(_frame);
        }
        catch (Exception ex)
        {
            Log.Error($"Input source {_source.GetType().Name} failed: {ex}");
            _frame.Clear();
        }

        Array.Copy(_held, _wasHeld, _held.Length);
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _keys.Clear();

        Focused = _frame.Focused;
        ScreenWidth = _frame.ScreenWidth;
        ScreenHeight = _frame.ScreenHeight;
        PointerPosition = _frame.PointerPosition;
        PointerDelta = _frame.PointerDelta;
        ScrollDelta = Focused ? _frame.Wheel : Vector2.Zero;
        InputString = Focused && _frame.Typed.Length > 0 ? _frame.Typed.ToString() : string.Empty;
        for (var b = 0; b < _held.Length; b++)
        {
            _held[b] = Focused && _frame.ButtonsHeld[b];
        }

        _repeated.Clear();
        _pressed.Clear();
        if (Focused)
        {
            _keys.UnionWith(_frame.KeysHeld);
            _repeated.UnionWith(_frame.KeysRepeated);
            _pressed.UnionWith(_frame.KeysPressed);
        }

        UpdateTouches();

        for (var i = 0; i < _consumers.Count; i++)
        {
            try
            {
                _consumers[i].Run(world);
            }
            catch (Exception ex)
            {
                Log.Error($"{_consumers[i].GetType().Name} failed in Input: {ex}");
            }
        }
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        var raw = _frame.TouchList;
        if (raw.Count > 0 || (HasRealTouches && _tracked.Count > 0))
        {
            HasRealTouches = true;
            EndEmulatedTouch();
            UpdateRealTouches(raw);
            HasRealTouches = _touches.Count > 0;
            return;
        }

        HasRealTouches = false;
        if (!SimulateTouchesFromMouse)
        {
            _emulatedTouchDown = false;
            return;
        }

        var held = _held[0];
        if (held && !_emulatedTouchDown)
        {
            _emulatedTouchDown = true;
            _emulatedStart = PointerPosition;
            _touches.Add(new Touch(0, PointerPosition, Vector2.Zero, TouchPhase.Began, PointerPosition));
        }
        else if (held)
        {
            var phase = PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, PointerPosition, PointerDelta, phase, _emulatedStart));
        }
        else if (_emulatedTouchDown)
        {
            _emulatedTouchDown = false;
            _touches.Add(new Touch(0, PointerPosition, PointerDelta, Focused ? TouchPhase.Ended : TouchPhase.Cancelled, _emulatedStart));
        }
    }

    private void EndEmulatedTouch() => _emulatedTouchDown = false;

    private void UpdateRealTouches(List<RawTouch> raw)
    {
        _scratchIds.Clear();
        foreach (var touch in raw)
        {
            _scratchIds.Add(touch.FingerId);
            Touch next;
            if (!Focused)
            {
                continue;
            }

            if (_tracked.TryGetValue(touch.FingerId, out var previous))
            {
                var delta = touch.Position - previous.Position;
                var phase = touch.Cancelled ? TouchPhase.Cancelled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                next = new Touch(touch.FingerId, touch.Position, delta, phase, previous.StartPosition);
            }
            else
            {
                next = new Touch(touch.FingerId, touch.Position, Vector2.Zero, touch.Cancelled ? TouchPhase.Cancelled : TouchPhase.Began, touch.Position);
            }

            _touches.Add(next);
            if (next.Phase == TouchPhase.Cancelled)
            {
                _tracked.Remove(touch.FingerId);
            }
            else
            {
                _tracked[touch.FingerId] = next;
            }
        }

        // Fingers that were down and are no longer reported ended this frame (cancelled when focus went away).
        foreach (var (id, previous) in _tracked.ToArray())
        {
            if (Focused && _scratchIds.Contains(id))
            {
                continue;
            }

            _touches.Add(previous with { DeltaPosition = Vector2.Zero, Phase = Focused ? TouchPhase.Ended : TouchPhase.Cancelled });
            _tracked.Remove(id);
        }
    }

    private float KeyAxis(KeyCode negative, KeyCode negativeAlt, KeyCode positive, KeyCode positiveAlt)
    {
        var value = 0f;
        if (GetKey(negative) || GetKey(negativeAlt))
        {
            value -= 1f;
        }

        if (GetKey(positive) || GetKey(positiveAlt))
        {
            value += 1f;
        }

        return value;
    }
}
