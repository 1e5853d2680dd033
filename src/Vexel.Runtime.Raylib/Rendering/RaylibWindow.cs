using Raylib_cs;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// The desktop window: resizable, without vertical sync (the frame runner paces frames itself), with the
/// Escape key left to the application. <see cref="Multisampling"/> (on by default) tells the backend to draw the
/// picture 4x multisampled where the driver offers it, so model and panel edges are smooth. One per process.
/// Main thread only.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private static bool _anyOpen;

    public bool IsOpen { get; private set; }

    /// <summary>Whether the picture is drawn 4x multisampled (a driver without it gives a plain one). Set before <see cref="Open"/>.</summary>
    public bool Multisampling { get; set; } = true;

    public int Width => IsOpen ? RL.GetScreenWidth() : 0;

    public int Height => IsOpen ? RL.GetScreenHeight() : 0;

    public bool ShouldClose => IsOpen && RL.WindowShouldClose();

    /// <summary>Whether a display is there to open a window on (X11 or Wayland).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public bool Open(int width, int height, string title)
    {
        if (IsOpen)
        {
            return true;
        }

        if (_anyOpen)
        {
            Log.Error("Only one window can be open at a time.");
            return false;
        }

        if (!DisplayAvailable)
        {
            Log.Error("No display to open a window on (DISPLAY is not set); run under xvfb-run or use --headless.");
            return false;
        }

        RaylibLog.Install();
        // The window itself is plain: the backend draws into its own multisampled framebuffer when asked to (a
        // multisampled window is not a multisampled picture on every driver, and would be paid for twice).
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? string.Empty);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context).");
            return false;
        }

        RL.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        _anyOpen = true;
        return true;
    }

    public void Resize(int width, int height)
    {
        if (IsOpen)
        {
            RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        RL.CloseWindow();
        IsOpen = false;
        _anyOpen = false;
    }
}
