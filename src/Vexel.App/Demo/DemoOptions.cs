namespace Vexel.App.Demo;

/// <summary>How a demo run goes: window or headless, how long, which pictures it saves and where its data lives.</summary>
public sealed record DemoOptions
{
    /// <summary>No window: the null backend (nothing is drawn).</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Real seconds to run; null runs until the frame limit or the window closes. The first limit reached ends the run.</summary>
    public double? Seconds { get; init; }

    /// <summary>A PNG of the last frame (of the first, without a frame or time limit).</summary>
    public string? Screenshot { get; init; }

    /// <summary>A folder that gets a screenshot every <see cref="ScreenshotIntervalSeconds"/> seconds of real time.</summary>
    public string? ScreenshotFolder { get; init; }

    public double ScreenshotIntervalSeconds { get; init; } = 5;

    /// <summary>Where the built content, the served configuration and the server keys go.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The base URL of a server elsewhere to show instead of the embedded one, or null.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>With <see cref="ServerUrl"/>: the file holding that server's public key (PEM).</summary>
    public string? ServerKeyFile { get; init; }

    /// <summary>Input to play in place of the window's mouse and keyboard, or null.</summary>
    public Samples.InputScript? Input { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Ask for 4x multisampling (smooth edges) where the driver offers it.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>Called once the desktop host and the demo host exist, before the module starts (a script player hooks in here).</summary>
    public Action<Vexel.Runtime.Raylib.DesktopHost, DemoHost>? Configure { get; init; }
}
