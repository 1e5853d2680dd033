using System.Numerics;

namespace Vexel.Runtime.Input;

/// <summary>
/// The raw state an <see cref="IInputSource"/> reports for one frame: what is held now, not what changed. The
/// input system works out presses and releases by comparing frames. Positions are pixels with the origin at the
/// bottom left of the window.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Number of mouse buttons tracked (primary, secondary, middle, and two side buttons).</summary>
    public const int ButtonCount = 5;

    internal readonly bool[] ButtonsHeld = new bool[ButtonCount];
    internal readonly HashSet<KeyCode> KeysHeld = new();
    internal readonly HashSet<KeyCode> KeysRepeated = new();
    internal readonly HashSet<KeyCode> KeysPressed = new();
    internal readonly List<RawTouch> TouchList = new();
    internal readonly System.Text.StringBuilder Typed = new();

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer movement since the previous frame in pixels (up is positive); reported even while the cursor is locked.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Wheel movement this frame in notches; y is the usual wheel (away from the user is positive).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Whether the window has the keyboard and pointer; held buttons and keys are dropped when it has not.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Window size in pixels, when the source knows it (0 otherwise).</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public void SetButton(int button, bool held)
    {
        if ((uint)button < ButtonCount)
        {
            ButtonsHeld[button] = held;
        }
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            KeysHeld.Add(key);
        }
        else
        {
            KeysHeld.Remove(key);
        }
    }

    /// <summary>
    /// Reports that a key went down during this frame, whether or not it is still held when the frame is read: a
    /// tap pressed and released between two reads is seen only this way, since the held state misses it.
    /// </summary>
    public void AddKeyPress(KeyCode key) => KeysPressed.Add(key);

    /// <summary>Reports that a held key repeated this frame (the system's auto-repeat, for editing keys in text inputs).</summary>
    public void AddKeyRepeat(KeyCode key) => KeysRepeated.Add(key);

    /// <summary>Adds text typed this frame (already composed characters, no control keys).</summary>
    public void AddTyped(char c) => Typed.Append(c);

    public void AddTyped(string text) => Typed.Append(text);

    /// <summary>Adds a real finger on a touch screen. Sources without a touch screen add none.</summary>
    public void AddTouch(RawTouch touch) => TouchList.Add(touch);

    /// <summary>Forgets the frame's content before a source fills it anew.</summary>
    internal void Clear()
    {
        Array.Clear(ButtonsHeld);
        KeysHeld.Clear();
        KeysRepeated.Clear();
        KeysPressed.Clear();
        TouchList.Clear();
        Typed.Clear();
        PointerDelta = Vector2.Zero;
        Wheel = Vector2.Zero;
        Focused = true;
    }
}
