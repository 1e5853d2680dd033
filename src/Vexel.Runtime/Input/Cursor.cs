namespace Vexel.Runtime.Input;

/// <summary>The pointer's visibility and how the window holds it, for the current world. Applied to the input source at once.</summary>
public static class Cursor
{
    public static bool Visible
    {
        get => Input.System?.CursorVisible ?? true;
        set
        {
            if (Input.System is { } system)
            {
                system.CursorVisible = value;
            }
        }
    }

    public static CursorLockMode LockState
    {
        get => Input.System?.CursorLock ?? CursorLockMode.None;
        set
        {
            if (Input.System is { } system)
            {
                system.CursorLock = value;
            }
        }
    }
}
