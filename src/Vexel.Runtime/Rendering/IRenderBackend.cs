namespace Vexel.Runtime.Rendering;

/// <summary>
/// What the runtime asks of a graphics backend each frame, in this order: <see cref="BeginFrame"/>, then
/// <see cref="DrawCamera"/> for every enabled camera by depth, then <see cref="DrawOverlay"/> with the 2D list,
/// then <see cref="EndFrame"/>, which writes a requested screenshot and presents. Meshes and textures are
/// uploaded lazily on first use, cached by object and freed when the asset is destroyed. Main thread only.
/// </summary>
public interface IRenderBackend : IDisposable
{
    IWindow Window { get; }

    /// <summary>False for the null backend, which draws nothing.</summary>
    bool DrawsPixels { get; }

    /// <summary>Draws the text commands of the 2D list; set by whoever owns fonts.</summary>
    ITextDrawer? TextDrawer { get; set; }

    void BeginFrame();

    void DrawCamera(CameraFrame frame);

    void DrawOverlay(DrawList2D overlay);

    /// <summary>
    /// Asks for a PNG of the next frame presented. <paramref name="done"/> hears the path and whether the file
    /// was written; a backend that draws nothing answers false at once.
    /// </summary>
    void RequestScreenshot(string path, Action<string, bool>? done = null);

    void EndFrame();
}
