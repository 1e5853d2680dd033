using System.Diagnostics;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Net;
using Vexel3D.Resources;
using Vexel3D.Tests.Host;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Network.Support;

/// <summary>
/// The started module, headless on a stepping clock, talking to a <see cref="FaultingSupervisionServer"/> as a host
/// drives it: the server setting, the user, the overview on LoadFinish, then the BIM scenes by their progress commands.
/// Client time limits run on the stepping clock, and the device cache is this world's own.
/// </summary>
public sealed class SessionFaultWorld : IDisposable
{
    public const string USER = "3#@{\"userid\":\"demo\",\"platform\":1,\"organ_node\":1}";

    // Seconds of the stepping clock, which runs far ahead of real time (a frame takes a few milliseconds): 1,200
    // frames leave a healthy loopback answer seconds of real time, even with a scene's bundles all in flight on a
    // busy machine.
    public const double TIME_LIMIT_SECONDS = 20;

    // The loading panel's display time and a little more.
    private const int PANEL_FRAMES = 60 * 3;

    // Every try of a retried bundle may run to its time limit.
    private const int MAX_SETTLE_FRAMES = (int)(60 * TIME_LIMIT_SECONDS * (BundleLoader.MAX_RETRY_COUNT + 2));
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(90);

    private readonly string _cache = ResourceWorld.NewCacheFolder();

    public SessionFaultWorld(FaultingSupervisionServer server)
    {
        Server = server;
        PackagedResources.AddFolder(Path.Combine(server.ContentFolder, ContentBuilder.PackagedFolder));
        Startup = new StartupTestWorld(new SystemKeySettings(null, server.Keys.PublicKeyPem, "test", "test"));
        HttpFacility.Get(Startup.Module.World).DefaultTimeoutSeconds = TIME_LIMIT_SECONDS;
        BundleSystem.Of(Startup.Module.World).Cache = new BundleCache(_cache);
    }

    public FaultingSupervisionServer Server { get; }

    public StartupTestWorld Startup { get; }

    public IReadOnlyList<string> Said => Startup.Host.Messages;

    public long Frames => Startup.Module.World.Time.FrameCount;

    public int Heard(string message) => Said.Count(m => m == message);

    public void Send(string command) => Startup.Bridge.ExecuteCommand(command);

    /// <summary>Steps until the condition holds; fails naming <paramref name="what"/>, with what the host heard and the last log lines.</summary>
    public void PumpUntil(Func<bool> condition, string what) =>
        Assert.True(Startup.Pump(condition), "Timed out waiting for " + what + ". The host heard: " + string.Join(", ", Said)
            + "\nLast log lines:\n" + string.Join("\n", Startup.Log.Messages().TakeLast(20)));

    /// <summary>The host's start-up: the server, then the user; the overview is asked for on LoadFinish.</summary>
    public void StartUp()
    {
        Send("10#@" + Server.BaseUrl);
        PumpUntil(() => Heard("1") == 1, "InitializeSuccees");
        EnterOverview(USER);
    }

    /// <summary>Sends the command and answers LoadFinish with InitializeGIS until the overview shows once more.</summary>
    public void EnterOverview(string command)
    {
        var shown = Heard("7#@0");
        var finished = Heard("6");
        Send(command);
        PumpUntil(() => Heard("6") > finished, "LoadFinish");
        Send("1000");
        PumpUntil(() => Heard("7#@0") > shown, "the overview");
    }

    /// <summary>Whether nothing is requested, fetched, loaded or waiting, and no scene switch is under way.</summary>
    public bool IsIdle => Startup.Http.WaitingCount == 0 && Startup.Http.RequestingCount == 0 && BundleLoader.InFlightCount == 0
        && XResourceManager.Instance?.IsLoading != true && (XFramework.Instance.GetManager((int)QMgrID.Scene) as SceneManager)?.IsLoading != true;

    /// <summary>Steps past the loading panel's display time, then until every request, retry and load has ended.</summary>
    public void Settle()
    {
        var start = Frames;
        var clock = Stopwatch.StartNew();
        bool Settled() => Frames - start >= PANEL_FRAMES && IsIdle;
        while (!Settled() && Frames - start < MAX_SETTLE_FRAMES && clock.Elapsed < SettleLimit)
        {
            // The servers answer on their own threads: a little real time between frames lets them.
            Startup.Module.World.Step();
            Thread.Sleep(1);
        }

        Assert.True(Settled(), "Timed out waiting for the requests and loads to end. Last log lines:\n" + string.Join("\n", Startup.Log.Messages().TakeLast(20)));
    }

    public void Dispose()
    {
        Startup.Dispose();
        try
        {
            Directory.Delete(_cache, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
