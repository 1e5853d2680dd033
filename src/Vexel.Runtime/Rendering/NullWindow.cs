namespace Vexel.Runtime.Rendering;

/// <summary>A window that is only a size: the headless stand-in (1280 x 720 until resized).</summary>
public sealed class NullWindow : IWindow
{
    public bool IsOpen { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Set it to make the frame runner stop, as a user closing a window would.</summary>
    public bool ShouldClose { get; set; }

    public bool Open(int width, int height, string title)
    {
        Resize(width, height);
        IsOpen = true;
        return true;
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void Close() => IsOpen = false;
}
