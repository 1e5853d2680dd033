using System.Diagnostics;
using System.Globalization;
using Vexel.App.Demo;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Startup;

/// <summary>
/// Times the module's start-up against the embedded server, as a user waits for it: from SettingServer to
/// InitializeSuccees, and from SetUserInfo to the GIS scene loaded. Each run is a fresh headless world paced at
/// 60 frames a second like the app; a cold run starts with an empty device cache, a warm run with the cache a
/// previous run filled. The figures are medians over the runs, in milliseconds of real time.
/// </summary>
public static class StartupTiming
{
    private const int FRAME_RATE = 60;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    public static int Run(int runs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-startup-timing-" + Guid.NewGuid().ToString("N"));
        using var quiet = LogCapture.Begin();
        using var session = DemoSession.Start(Path.Combine(folder, "demo"));
        if (session is null)
        {
            Console.Error.WriteLine("The embedded server did not start.");
            return 1;
        }

        var cold = new List<StartupTimes>();
        var warm = new List<StartupTimes>();
        var warmCache = Path.Combine(folder, "warm-cache");
        if (Measure(session, warmCache) is null)
        {
            Console.Error.WriteLine("The warm-up run did not reach the GIS scene.");
            return 1;
        }

        for (var i = 0; i < runs; i++)
        {
            var coldTimes = Measure(session, Path.Combine(folder, "cold-cache-" + i));
            var warmTimes = Measure(session, warmCache);
            if (coldTimes is null || warmTimes is null)
            {
                Console.Error.WriteLine("Run " + (i + 1) + " did not reach the GIS scene.");
                return 1;
            }

            cold.Add(coldTimes.Value);
            warm.Add(warmTimes.Value);
        }

        Report("cold device cache", cold);
        Report("warm device cache", warm);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static void Report(string what, List<StartupTimes> times)
    {
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}, {times.Count} runs: SettingServer to InitializeSuccees median {Median(times.Select(t => t.ServerToReady)):F1} ms"
            + $" (min {times.Min(t => t.ServerToReady):F1}, max {times.Max(t => t.ServerToReady):F1});"
            + $" SetUserInfo to the GIS scene loaded median {Median(times.Select(t => t.UserToScene)):F1} ms"
            + $" (min {times.Min(t => t.UserToScene):F1}, max {times.Max(t => t.UserToScene):F1})"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>One start-up in a fresh world with the given device cache; null when a step did not happen in time.</summary>
    private static StartupTimes? Measure(DemoSession session, string cacheFolder)
    {
        var host = new TimingHost();
        var world = new World(new RealClock());
        try
        {
            world.Time.TargetFrameRate = FRAME_RATE;
            BundleSystem.Of(world).Cache = new BundleCache(cacheFolder);
            Vexel.Runtime.Net.Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
            HostPlayer.currentActivity = host;
            new SceneObject("Main").AddComponent<Main>();
            DemoModuleSettings.Apply(session);
            var bridge = (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;
            var scenes = (SceneManager)XFramework.Instance.GetManager((int)QMgrID.Scene)!;

            var clock = Stopwatch.StartNew();
            bridge.ExecuteCommand("10#@" + session.BaseUrl);
            if (!StepUntil(world, () => host.Ready))
            {
                return null;
            }

            var ready = clock.Elapsed.TotalMilliseconds;
            var userAt = clock.Elapsed.TotalMilliseconds;
            bridge.ExecuteCommand("3#@" + DemoData.UserJson);
            var started = false;
            if (!StepUntil(world, () => (started |= scenes.IsLoading) && !scenes.IsLoading && SceneObject.FindWithTag("MainCamera") is not null))
            {
                return null;
            }

            return new StartupTimes(ready, clock.Elapsed.TotalMilliseconds - userAt);
        }
        finally
        {
            HostPlayer.currentActivity = null;
            world.Dispose();
        }
    }

    /// <summary>Steps the world at the app's frame rate until the condition holds, within a real-time limit.</summary>
    private static bool StepUntil(World world, Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / FRAME_RATE);
        while (!condition())
        {
            if (limit.Elapsed > RunLimit)
            {
                return false;
            }

            var start = limit.Elapsed;
            world.Step();
            var left = frame - (limit.Elapsed - start);
            if (left > TimeSpan.Zero && !condition())
            {
                Thread.Sleep(left);
            }
        }

        return true;
    }

    private readonly record struct StartupTimes(double ServerToReady, double UserToScene);

    /// <summary>A host that only notes whether the module has said it is ready.</summary>
    private sealed class TimingHost : IHostActivity
    {
        public bool Ready { get; private set; }

        public void Call(string methodName, string argument) => Ready |= argument == "1";
    }
}
