namespace Vexel.Runtime.Rendering;

/// <summary>
/// The headless backend: runs the same frame steps as a window backend and draws nothing. It counts what it was
/// given, and with <see cref="RecordDrawOrder"/> keeps the renderer names of the last frame in drawing order.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(IWindow? window = null)
    {
        Window = window ?? new NullWindow();
    }

    public IWindow Window { get; }

    public bool DrawsPixels => false;

    public ITextDrawer? TextDrawer { get; set; }

    public long FramesPresented { get; private set; }

    /// <summary>Draw items (sub-meshes) received in the last frame.</summary>
    public int LastFrameItems { get; private set; }

    public int LastFrameCameras { get; private set; }

    public int LastOverlayCommands { get; private set; }

    public bool RecordDrawOrder { get; set; }

    /// <summary>With <see cref="RecordDrawOrder"/>: "camera: renderer" for every item of the last frame, opaque then transparent.</summary>
    public List<string> LastDrawOrder { get; } = new();

    /// <summary>With <see cref="RecordDrawOrder"/>: the outlined renderers of the last frame.</summary>
    public List<string> LastOutlined { get; } = new();

    private int _items;
    private int _cameras;

    public void BeginFrame()
    {
        _items = 0;
        _cameras = 0;
        if (RecordDrawOrder)
        {
            LastDrawOrder.Clear();
            LastOutlined.Clear();
        }
    }

    public void DrawCamera(CameraFrame frame)
    {
        _cameras++;
        _items += frame.Opaque.Count + frame.Transparent.Count;
        if (!RecordDrawOrder)
        {
            return;
        }

        foreach (var item in frame.Opaque)
        {
            LastDrawOrder.Add($"{frame.Camera.Name}: {item.Renderer.Name}");
        }

        foreach (var item in frame.Transparent)
        {
            LastDrawOrder.Add($"{frame.Camera.Name}: {item.Renderer.Name}");
        }

        foreach (var item in frame.Outlined)
        {
            LastOutlined.Add(item.Renderer.Name);
        }
    }

    public void DrawOverlay(DrawList2D overlay) => LastOverlayCommands = overlay.Count;

    public void RequestScreenshot(string path, Action<string, bool>? done = null)
    {
        Logging.Log.Warning($"No screenshot in headless mode: {path} was not written.");
        done?.Invoke(path, false);
    }

    public void EndFrame()
    {
        LastFrameItems = _items;
        LastFrameCameras = _cameras;
        FramesPresented++;
    }

    public void Dispose() => Window.Close();
}
