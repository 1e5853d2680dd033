using System.Numerics;

namespace Vexel.Runtime.Input;

/// <summary>
/// An input source driven by code: tests, headless checks and scripted demos set the pointer, buttons, wheel,
/// keys, typed text and fingers between frames, and the next frame reads them. Held state (buttons, keys,
/// fingers, position) stays until changed; wheel movement, pointer movement and typed text are used up by the
/// frame that reads them. Main thread only.
/// </summary>
public sealed class InjectedInputSource : IInputSource
{
    private readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _repeats = new();
    private readonly HashSet<KeyCode> _taps = new();
    private readonly List<RawTouch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _position;
    private Vector2 _pendingDelta;
    private Vector2 _pendingWheel;

    /// <summary>Window size reported to the input system.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the window has focus; without it nothing is held.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The last cursor state the input system asked for.</summary>
    public bool CursorVisible { get; private set; } = true;

    public CursorLockMode CursorLock { get; private set; }

    /// <summary>The last pointer shape the input system asked for.</summary>
    public CursorShape CursorShape { get; private set; }

    public Vector2 PointerPosition => _position;

    /// <summary>Moves the pointer to a position (pixels, origin bottom left).</summary>
    public void MoveTo(Vector2 position)
    {
        _pendingDelta += position - _position;
        _position = position;
    }

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    /// <summary>Moves the pointer by an offset; with a locked cursor only the movement counts.</summary>
    public void MoveBy(Vector2 offset) => MoveTo(_position + offset);

    /// <summary>Holds a mouse button down (0 primary, 1 secondary, 2 middle).</summary>
    public void Press(int button = 0) => SetButton(button, true);

    public void Release(int button = 0) => SetButton(button, false);

    /// <summary>Turns the wheel by a number of notches (positive away from the user).</summary>
    public void Scroll(float notches) => _pendingWheel += new Vector2(0f, notches);

    public void KeyDown(KeyCode key) => _keys.Add(key);

    public void KeyUp(KeyCode key) => _keys.Remove(key);

    /// <summary>
    /// Presses and releases a key before the next frame reads the input, as a quick tap between two frames of a
    /// window does: the next frame sees it go down (and up), never held.
    /// </summary>
    public void Tap(KeyCode key)
    {
        _keys.Remove(key);
        _taps.Add(key);
    }

    /// <summary>A held key auto-repeats in the next frame.</summary>
    public void RepeatKey(KeyCode key) => _repeats.Add(key);

    /// <summary>Types text; it arrives as the typed characters of the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Puts a finger on the screen; while any finger is down the input reports real touches, not the mouse.</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        TouchUp(fingerId);
        _touches.Add(new RawTouch(fingerId, position));
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        var i = IndexOfTouch(fingerId);
        if (i >= 0)
        {
            _touches[i] = new RawTouch(fingerId, position);
        }
    }

    public void TouchUp(int fingerId)
    {
        var i = IndexOfTouch(fingerId);
        if (i >= 0)
        {
            _touches.RemoveAt(i);
        }
    }

    /// <summary>The system cancels a finger: the next frame reports it cancelled, then it is gone.</summary>
    public void TouchCancel(int fingerId)
    {
        var i = IndexOfTouch(fingerId);
        if (i >= 0)
        {
            _touches[i] = _touches[i] with { Cancelled = true };
        }
    }

    /// <summary>Releases every button, key and finger.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_buttons);
        _keys.Clear();
        _touches.Clear();
    }

    public void Read(InputFrame frame)
    {
        frame.Focused = Focused;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.PointerPosition = _position;
        frame.PointerDelta = _pendingDelta;
        frame.Wheel = _pendingWheel;
        _pendingDelta = Vector2.Zero;
        _pendingWheel = Vector2.Zero;
        for (var b = 0; b < _buttons.Length; b++)
        {
            frame.SetButton(b, _buttons[b]);
        }

        foreach (var key in _keys)
        {
            frame.SetKey(key, true);
        }

        foreach (var key in _taps)
        {
            frame.AddKeyPress(key);
        }

        _taps.Clear();

        foreach (var key in _repeats)
        {
            frame.AddKeyRepeat(key);
        }

        _repeats.Clear();

        frame.AddTyped(_typed.ToString());
        _typed.Clear();
        foreach (var touch in _touches)
        {
            frame.AddTouch(touch);
        }

        _touches.RemoveAll(static t => t.Cancelled);
    }

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        CursorVisible = visible;
        CursorLock = lockMode;
    }

    public void ApplyCursorShape(CursorShape shape) => CursorShape = shape;

    private void SetButton(int button, bool held)
    {
        if ((uint)button < _buttons.Length)
        {
            _buttons[button] = held;
        }
    }

    private int IndexOfTouch(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
            {
                return i;
            }
        }

        return -1;
    }
}
