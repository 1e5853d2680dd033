using System.Diagnostics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Timing;
using Vexel3D.Resources;

namespace Vexel3D.Tests.Resources.Support;

/// <summary>
/// A headless world on a stepping clock with this thread's log captured, the network reported as reachable and the
/// device cache in a folder of its own. The bundle server answers on real threads, so <see cref="Pump"/> steps frames
/// with a millisecond of real time between them, bounded by a frame limit and a real-time limit.
/// </summary>
public sealed class ResourceWorld : IDisposable
{
    public const int MAX_FRAMES = 20_000;
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);
    private readonly bool _ownsCache;

    public ResourceWorld(string? cacheFolder = null, double step = 1.0 / 60.0)
    {
        Clock = new SteppingClock(step);
        World = new World(Clock);
        Log = LogCapture.Begin();
        Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        _ownsCache = cacheFolder is null;
        CacheFolder = cacheFolder ?? NewCacheFolder();
        BundleSystem.Of(World).Cache = new BundleCache(CacheFolder);
    }

    public SteppingClock Clock { get; }

    public World World { get; }

    public LogCapture Log { get; }

    public string CacheFolder { get; }

    public XResourceManager? Manager { get; private set; }

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Information);

    public static string NewCacheFolder() => Path.Combine(Path.GetTempPath(), "vexel-resources-cache", Guid.NewGuid().ToString("N"));

    /// <summary>Initialises the manager with the server as its remote source and waits until the manifest has arrived.</summary>
    public XResourceManager Initialize(BundleServer server)
    {
        var initialized = false;
        Manager = XResourceManager.Initialize(server.AssetsUrl, () => initialized = true, null, false);
        PumpUntil(() => initialized, "the resource manager to initialise");
        return Manager;
    }

    /// <summary>Sets the network state the manager will see.</summary>
    public void SetNetwork(bool reachable) =>
        Vexel.Runtime.Net.Network.SetReachabilityOverride(reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Steps frames until the condition holds; false when a limit came first.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = MAX_FRAMES)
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

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = MAX_FRAMES) =>
        Assert.True(Pump(condition, maxFrames), "Timed out waiting for " + what + ".");

    /// <summary>Steps frames until the game time has moved on by at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        var until = World.Time.Time + seconds;
        for (var frame = 0; frame < MAX_FRAMES && World.Time.Time < until; frame++)
        {
            World.Step();
        }
    }

    public void StepFrames(int frames) => World.StepFrames(frames);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        if (_ownsCache)
        {
            try
            {
                if (Directory.Exists(CacheFolder))
                {
                    Directory.Delete(CacheFolder, recursive: true);
                }
            }
            catch (IOException)
            {
                // Left for the temporary folder's own cleaning.
            }
        }
    }
}
