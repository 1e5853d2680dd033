using System.Diagnostics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Timing;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the frame loop of the desktop host without a window over a field of spinning objects, frames back to
/// back on a stepping clock: a quick health check of the runtime and of what one frame costs.
/// </summary>
public sealed class HeadlessCommand : ICommand
{
    public string Name => "headless";

    public string Usage => "headless [--objects N] [--frames N]";

    public string Summary => "Steps the runtime without a window and reports the frame cost.";

    public IReadOnlySet<string>? ValueOptions { get; } = new HashSet<string>(StringComparer.Ordinal) { "objects", "frames" };

    public int Run(CommandArguments arguments)
    {
        var objects = arguments.GetInt("objects", 1000);
        var frames = arguments.GetInt("frames", 600);
        if (objects is null or < 0 || frames is null or < 0)
        {
            return 2;
        }

        using var host = DesktopHost.Start(new DesktopHostOptions { Headless = true, Clock = new SteppingClock() });
        if (host is null)
        {
            return 1;
        }

        for (var i = 0; i < objects; i++)
        {
            new SceneObject($"Spinner {i}").AddComponent<Spinner>();
        }

        var watch = Stopwatch.StartNew();
        host.Run(new DesktopRunOptions { Frames = frames.Value, Pace = false });
        watch.Stop();
        var perFrame = frames > 0 ? watch.Elapsed.TotalMilliseconds / frames.Value : 0;
        Console.Out.WriteLine($"{frames} frames of {objects} objects in {watch.Elapsed.TotalMilliseconds:F1} ms ({perFrame:F3} ms per frame)");
        return 0;
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
