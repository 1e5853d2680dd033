using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Input;

namespace Vexel.Runtime.Raylib.Input;

/// <summary>
/// Reads the window's mouse, keyboard and typed characters through Raylib once per frame, for the runtime's
/// <see cref="InputSystem"/>. The window host installs it (<c>InputSystem.Install(world, new RaylibInputSource())</c>)
/// after the window is open; it must be read on the thread that polls the window's events. Raylib reports the
/// pointer from the top left; the runtime's screen points start at the bottom left, so y is flipped here.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeyTable();
    private static readonly Dictionary<int, KeyCode> CodeOfKey = Keys.ToDictionary(k => (int)k.Key, k => k.Code);

    private bool _cursorHidden;
    private bool _cursorDisabled;

    public void Read(InputFrame frame)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        frame.ScreenWidth = width;
        frame.ScreenHeight = height;
        frame.Focused = Raylib_cs.Raylib.IsWindowFocused();

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        frame.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        frame.PointerDelta = new Vector2(delta.X, -delta.Y);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        frame.Wheel = new Vector2(wheel.X, wheel.Y);

        frame.SetButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.SetButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        frame.SetButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        frame.SetButton(3, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Side));
        frame.SetButton(4, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Extra));

        foreach (var (key, code) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key))
            {
                frame.SetKey(code, true);
                if (Raylib_cs.Raylib.IsKeyPressedRepeat(key))
                {
                    frame.AddKeyRepeat(code);
                }
            }
        }

        // The held state is sampled once per frame, so a key pressed and released between two samples would be
        // missed; the window's queue of key presses of this frame keeps every press edge.
        for (var guard = 0; guard < 256; guard++)
        {
            var pressed = (int)Raylib_cs.Raylib.GetKeyPressed();
            if (pressed <= 0)
            {
                break;
            }

            if (CodeOfKey.TryGetValue(pressed, out var code))
            {
                frame.AddKeyPress(code);
            }
        }

        // Typed characters arrive as a queue of code points; drain it all every frame.
        for (var guard = 0; guard < 256; guard++)
        {
            var codePoint = Raylib_cs.Raylib.GetCharPressed();
            if (codePoint <= 0)
            {
                break;
            }

            if (codePoint >= 0x20 && System.Text.Rune.IsValid(codePoint))
            {
                frame.AddTyped(char.ConvertFromUtf32(codePoint));
            }
        }
    }

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        // Raylib has no confinement of its own: a hidden confined pointer is disabled instead, which keeps it in
        // the window and still reports its movement (the axes); a visible confined pointer moves freely.
        var disable = lockMode == CursorLockMode.Locked || (lockMode == CursorLockMode.Confined && !visible);
        if (disable != _cursorDisabled)
        {
            if (disable)
            {
                Raylib_cs.Raylib.DisableCursor();
            }
            else
            {
                Raylib_cs.Raylib.EnableCursor();
            }

            _cursorDisabled = disable;
            _cursorHidden = disable;
        }

        if (!disable && visible == _cursorHidden)
        {
            if (visible)
            {
                Raylib_cs.Raylib.ShowCursor();
            }
            else
            {
                Raylib_cs.Raylib.HideCursor();
            }

            _cursorHidden = !visible;
        }
    }

    public void ApplyCursorShape(CursorShape shape) => Raylib_cs.Raylib.SetMouseCursor(shape switch
    {
        CursorShape.Hand => MouseCursor.PointingHand,
        CursorShape.Move => MouseCursor.ResizeAll,
        _ => MouseCursor.Default,
    });

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        };

        // Letters, digits, function keys and the keypad digits are runs in both tables.
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            table.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return table.ToArray();
    }
}
