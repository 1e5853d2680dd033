namespace Vexel.Runtime.Input;

/// <summary>How the pointer is held by the window.</summary>
public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None,

    /// <summary>The pointer is held at the window's centre; only its movement is reported (the axes).</summary>
    Locked,

    /// <summary>The pointer cannot leave the window.</summary>
    Confined,
}
