using System.Diagnostics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D.Network;

namespace Vexel3D.Tests.Network.Support;

/// <summary>
/// A headless world with a stepping clock, the HTTP manager made through its start-up path, and a capture of this
/// thread's log. Servers answer on real threads, so <see cref="Pump"/> steps frames with a millisecond of real time
/// between them, bounded by a frame limit and a real-time limit.
/// </summary>
public abstract class HttpTestWorld : IDisposable
{
    public const int MAX_FRAMES = 20_000;
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    protected HttpTestWorld()
    {
        XHttpRequestWithHeader.ResetSettings();
        Clock = new SteppingClock();
        World = new World(Clock);
        Logs = LogCapture.Begin();

        // Loopback servers answer whether or not the machine has a network; the no-network tests say so themselves.
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        Manager = XHttpManager.Initialize();
    }

    protected SteppingClock Clock { get; }

    protected World World { get; }

    protected LogCapture Logs { get; }

    protected XHttpManager Manager { get; }

    /// <summary>Steps frames until the condition holds; false when a limit came first.</summary>
    protected bool Pump(Func<bool> condition, int maxFrames = MAX_FRAMES)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && clock.Elapsed < RealLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            World.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    /// <summary>Steps frames until the condition holds, failing the test when it does not within the limits.</summary>
    protected void PumpUntil(Func<bool> condition, string what, int maxFrames = MAX_FRAMES) =>
        Assert.True(Pump(condition, maxFrames), "Timed out waiting for " + what + ".");

    /// <summary>Steps frames for a short real time (for checks that something does not happen).</summary>
    protected void PumpFor(TimeSpan realTime)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < MAX_FRAMES && clock.Elapsed < realTime; frame++)
        {
            World.Step();
            Thread.Sleep(1);
        }
    }

    protected IReadOnlyList<string> Errors => Logs.Messages(LogLevel.Error);

    protected IReadOnlyList<string> Warnings => Logs.Messages(LogLevel.Warning);

    public virtual void Dispose()
    {
        if (EngineObject.IsAlive(Manager))
        {
            EngineObject.DestroyImmediate(Manager.SceneObject);
        }

        XHttpRequestWithHeader.ResetSettings();
        Logs.Dispose();
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
