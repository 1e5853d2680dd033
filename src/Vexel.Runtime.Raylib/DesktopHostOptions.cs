using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Raylib;

/// <summary>How a <see cref="DesktopHost"/> starts: window or headless, its size and title, smoothing and the clock.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>No window: the null backend (the same loop, nothing drawn).</summary>
    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Vexel3D";

    /// <summary>Ask for 4x multisampling where the driver offers it.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>The world's target frame rate at start (the module may change it).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The world's clock; the real clock when null. Tests give a stepping clock.</summary>
    public IFrameClock? Clock { get; init; }
}
