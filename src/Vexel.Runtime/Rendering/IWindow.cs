namespace Vexel.Runtime.Rendering;

/// <summary>
/// The desktop window a backend draws into (or its headless stand-in). Sizes are in pixels. Main thread only.
/// </summary>
public interface IWindow
{
    /// <summary>Whether <see cref="Open"/> succeeded and <see cref="Close"/> has not run.</summary>
    bool IsOpen { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window (its close button); the frame runner then stops.</summary>
    bool ShouldClose { get; }

    /// <summary>Opens the window; answers false (and logs) when no window can be made, e.g. without a display.</summary>
    bool Open(int width, int height, string title);

    /// <summary>Sets the window's size (clamped to at least 1 x 1).</summary>
    void Resize(int width, int height);

    void Close();
}
