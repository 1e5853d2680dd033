using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Raylib.Input;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Raylib.UI;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Raylib;

/// <summary>
/// The one desktop host every command runs on. It owns, from <see cref="Start"/> to <see cref="Dispose"/>:
/// the backend (a window, or the null backend headless), the world on the real clock, the render pipeline with
/// the UI drawn into it, the input (the window's mouse and keyboard; none headless), screen ray casts through
/// the main camera, and the frame loop. Commands only configure it: they put their objects in <see cref="World"/>,
/// add their frame systems, then call <see cref="Run"/> with <see cref="DesktopRunOptions"/>.
/// <para>
/// Disposal ends the world first (every behaviour hears the quit and is destroyed while the window still
/// exists, so GPU copies are freed into a live context), then the UI drawing, then the backend and window.
/// Use it in a <c>using</c>: whatever a command's run throws, everything is closed. Main thread only.
/// </para>
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private bool _disposed;

    private DesktopHost(IRenderBackend backend, World world, RenderPipeline pipeline, RaylibUiBackend ui)
    {
        Backend = backend;
        World = world;
        Pipeline = pipeline;
        Ui = ui;
    }

    /// <summary>The window or null backend the pipeline draws with (beneath the UI drawing).</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The world; current on this thread from <see cref="Start"/> until disposed.</summary>
    public World World { get; }

    public RenderPipeline Pipeline { get; }

    /// <summary>The UI drawing, wrapped around <see cref="Backend"/>.</summary>
    public RaylibUiBackend Ui { get; }

    /// <summary>False headless: nothing is drawn and no screenshot can be written.</summary>
    public bool DrawsPixels => Backend.DrawsPixels;

    /// <summary>Opens the backend and makes the world with everything wired; null (after logging why) when no window could be opened.</summary>
    public static DesktopHost? Start(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var backend = Backends.Create(options.Headless, options.Width, options.Height, options.Title, options.Multisampling);
        if (backend is null)
        {
            return null;
        }

        World? world = null;
        try
        {
            world = new World(options.Clock ?? new RealClock());
            world.Time.TargetFrameRate = options.TargetFrameRate;
            var ui = new RaylibUiBackend(backend, world);
            var pipeline = RenderPipeline.Install(world, ui);
            if (backend.DrawsPixels)
            {
                InputSystem.Install(world, new RaylibInputSource());
                Vexel.Runtime.UI.PointerCursor.Install(world);
            }
            else
            {
                InputSystem.Get(world);
            }

            ScreenRaycaster.SetBackend(new MainCameraScreenRaycast());
            return new DesktopHost(backend, world, pipeline, ui);
        }
        catch (Exception ex)
        {
            Log.Error("The desktop host could not start: " + ex.Message);
            world?.Dispose();
            backend.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Runs the frame loop until the frame limit (none: until the window closes or quit is requested) or the stop
    /// test of the options; answers the frames stepped. A screenshot of the last frame is written when asked for and
    /// pixels are drawn; headless the request is answered as not written.
    /// </summary>
    public long Run(DesktopRunOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        options ??= new DesktopRunOptions();
        return FrameRunner.Run(World, Pipeline, options.Frames, options.ScreenshotPath, options.ScreenshotDone, options.ShouldStop, options.Pace);
    }

    /// <summary>Ends the world, the UI drawing and the backend, in that order; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            World.Dispose();
        }
        finally
        {
            try
            {
                Ui.Dispose();
            }
            finally
            {
                Backend.Dispose();
            }
        }
    }
}
