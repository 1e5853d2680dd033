using System.Numerics;
using Vexel.Runtime.Input;

namespace Vexel.Runtime.UI;

/// <summary>
/// The world's input (mouse, keyboard, typed text) as the UI's pointer: the primary button is mouse button 0,
/// editing keys count on their first press and on key repeat.
/// </summary>
public sealed class InputPointerSource : IUiPointerSource
{
    private readonly InputSystem _input;

    public InputPointerSource(InputSystem input) => _input = input ?? throw new ArgumentNullException(nameof(input));

    public Vector2 PointerPosition => _input.PointerPosition;

    public bool PrimaryDown => _input.GetMouseButtonDown(0);

    public bool PrimaryHeld => _input.GetMouseButton(0);

    public bool PrimaryUp => _input.GetMouseButtonUp(0);

    // The input drops held buttons when the window loses focus; that is no release by the user.
    public bool PrimaryCancelled => PrimaryUp && !_input.Focused;

    public Vector2 ScrollDelta => _input.ScrollDelta;

    public string TypedText => _input.InputString;

    public bool KeyPressed(UiKey key) => _input.GetKeyDownOrRepeat(key switch
    {
        UiKey.Backspace => KeyCode.Backspace,
        UiKey.Delete => KeyCode.Delete,
        UiKey.Left => KeyCode.LeftArrow,
        UiKey.Right => KeyCode.RightArrow,
        UiKey.Home => KeyCode.Home,
        UiKey.End => KeyCode.End,
        UiKey.Enter => KeyCode.Enter,
        UiKey.Escape => KeyCode.Escape,
        UiKey.Tab => KeyCode.Tab,
        _ => KeyCode.None,
    });
}
