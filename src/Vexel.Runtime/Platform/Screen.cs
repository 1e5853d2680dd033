using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Platform;

/// <summary>
/// The size of the current world's window (or of its headless stand-in, 1280 x 720 until set), in pixels.
/// </summary>
public static class Screen
{
    public static int Width => Size.Width;

    public static int Height => Size.Height;

    /// <summary>Width and height together.</summary>
    public static (int Width, int Height) Size
    {
        get
        {
            var registry = RenderWorld.Current;
            if (registry is null)
            {
                return (1280, 720);
            }

            if (registry.Pipeline is { } pipeline && pipeline.Window.IsOpen)
            {
                return (Math.Max(1, pipeline.Window.Width), Math.Max(1, pipeline.Window.Height));
            }

            return (registry.HeadlessWidth, registry.HeadlessHeight);
        }
    }

    /// <summary>Whether the window covers the screen; the desktop window is never full screen here.</summary>
    public static bool FullScreen => false;

    /// <summary>
    /// Resizes the window (or the headless screen). Sizes below 1 are refused with an error and change nothing.
    /// Full screen is not offered on the desktop; asking for it logs a note and sizes a window instead.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"Screen resolution {width} x {height} refused: width and height must be at least 1.");
            return;
        }

        if (fullScreen)
        {
            Log.Info("Full screen is not offered on the desktop; sizing the window instead.");
        }

        var registry = RenderWorld.Current;
        if (registry is null)
        {
            return;
        }

        registry.HeadlessWidth = width;
        registry.HeadlessHeight = height;
        if (registry.Pipeline is { } pipeline && pipeline.Window.IsOpen)
        {
            pipeline.Window.Resize(width, height);
        }
    }
}
