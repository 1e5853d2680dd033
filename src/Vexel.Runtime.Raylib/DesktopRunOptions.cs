namespace Vexel.Runtime.Raylib;

/// <summary>How long a <see cref="DesktopHost"/> runs its frame loop and what it does at the end.</summary>
public sealed record DesktopRunOptions
{
    /// <summary>Frames to step; null runs until the window closes, quit is requested or <see cref="ShouldStop"/> says so.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a screenshot of the last frame (PNG); null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Told the screenshot's path and whether it was written (headless it never is).</summary>
    public Action<string, bool>? ScreenshotDone { get; init; }

    /// <summary>Asked once a frame; true ends the run.</summary>
    public Func<bool>? ShouldStop { get; init; }

    /// <summary>Keep to the target frame rate on the real clock; off for runs that only measure or step.</summary>
    public bool Pace { get; init; } = true;
}
