using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>Chooses the backend at start-up: a raylib window, or the null backend for headless runs.</summary>
public static class Backends
{
    /// <summary>
    /// Opens a window and answers its backend, or answers the null backend when <paramref name="headless"/> is
    /// set. Answers null (after logging why) when a window was wanted and none could be opened.
    /// </summary>
    public static IRenderBackend? Create(bool headless, int width, int height, string title) => Create(headless, width, height, title, multisampling: true);

    /// <inheritdoc cref="Create(bool, int, int, string)"/>
    /// <param name="multisampling">Ask for 4x multisampling (smooth edges) where the driver offers it.</param>
    public static IRenderBackend? Create(bool headless, int width, int height, string title, bool multisampling)
    {
        if (headless)
        {
            var window = new NullWindow();
            window.Open(width, height, title);
            return new NullRenderBackend(window);
        }

        var desktop = new RaylibWindow { Multisampling = multisampling };
        if (!desktop.Open(width, height, title))
        {
            Log.Error("The window backend could not start.");
            return null;
        }

        return new RaylibRenderBackend(desktop);
    }
}
