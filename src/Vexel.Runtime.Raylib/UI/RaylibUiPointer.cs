/*
 * Copies the window's mouse and keyboard state into properties once per Run, so readers between
 * two runs see one unchanging snapshot. Run overwrites the pointer values, drains raylib's queue
 * of typed characters into TypedText and rebuilds the key set that KeyPressed looks up. Keys
 * missing from KeyMap never report as pressed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// The mouse and keyboard of the raylib window as the UI's pointer: read once per frame in the input phase
/// (position with the origin at the lower left, left button, wheel, typed characters and editing keys).
/// </summary>
public sealed class RaylibUiPointer : IUiPointerSource, IFrameSystem
{
    private static readonly (UiKey Key, KeyboardKey Raylib)[] KeyMap =
    [
        (UiKey.Backspace, KeyboardKey.Backspace), (UiKey.Delete, KeyboardKey.Delete), (UiKey.Left, KeyboardKey.Left),
        (UiKey.Right, KeyboardKey.Right), (UiKey.Home, KeyboardKey.Home), (UiKey.End, KeyboardKey.End),
        (UiKey.Enter, KeyboardKey.Enter), (UiKey.Escape, KeyboardKey.Escape), (UiKey.Tab, KeyboardKey.Tab),
    ];

    private readonly IWindow _window;
    private readonly HashSet<UiKey> _keys = new();
    private readonly StringBuilder _typed = new();

    public RaylibUiPointer(IWindow window) => _window = window;

    public Vector2 PointerPosition { get; private set; }

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public bool KeyPressed(UiKey key) => _keys.Contains(key);

    public void Run(World world)
    {
        // With the window closed nothing is polled, and the properties keep the values of the last
        // run.
        if (!_window.IsOpen)
        {
            return;
        }

        var mouse = RL.GetMousePosition();
        // Raylib measures Y downwards from the top, so it is flipped: in a window 720 high, a
        // mouse Y of 700 becomes 20.
        PointerPosition = new Vector2(mouse.X, _window.Height - mouse.Y);
        PrimaryDown = RL.IsMouseButtonPressed(MouseButton.Left);
        PrimaryHeld = RL.IsMouseButtonDown(MouseButton.Left);
        PrimaryUp = RL.IsMouseButtonReleased(MouseButton.Left);
        ScrollDelta = RL.GetMouseWheelMoveV();
        _typed.Clear();
        // Several characters can arrive in one frame; raylib hands them out one by one and answers
        // 0 once its queue is empty.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // A code point above U+FFFF, such as an emoji, becomes two chars here.
            _typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = _typed.ToString();
        _keys.Clear();
        foreach (var (key, raylib) in KeyMap)
        {
            // The repeat check makes a held key count again, so holding Backspace keeps deleting.
            if (RL.IsKeyPressed(raylib) || RL.IsKeyPressedRepeat(raylib))
            {
                _keys.Add(key);
            }
        }
    }
}
