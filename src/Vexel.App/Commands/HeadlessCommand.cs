using System.CommandLine;
using System.Diagnostics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Timing;

namespace Vexel.App.Commands;

/// <summary>
/// Runs the frame loop of the desktop host without a window over a field of spinning objects, frames back to
/// back on a stepping clock: a quick health check of the runtime and of what one frame costs.
/// </summary>
public sealed class HeadlessCommand : AppCommand
{
    private readonly Option<int> _objects = OptionKinds.Count("--objects", "N", "Spinning objects in the scene.", 1000);
    private readonly Option<int> _frames = OptionKinds.Count("--frames", "N", "Frames to step, back to back.", 600);

    public HeadlessCommand()
        : base("headless", "Steps the runtime without a window and reports the frame cost.")
    {
        Options.Add(_objects);
        Options.Add(_frames);
    }

    protected override int Run(ParseResult result)
    {
        var objects = result.GetValue(_objects);
        var frames = result.GetValue(_frames);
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
        host.Run(new DesktopRunOptions { Frames = frames, Pace = false });
        watch.Stop();
        var perFrame = frames > 0 ? watch.Elapsed.TotalMilliseconds / frames : 0;
        Console.Out.WriteLine($"{frames} frames of {objects} objects in {watch.Elapsed.TotalMilliseconds:F1} ms ({perFrame:F3} ms per frame)");
        return 0;
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
