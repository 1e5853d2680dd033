using System.Diagnostics;
using Vexel.App.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;
using Vexel3D.Network;

namespace Vexel.App.Tests.Demo;

/// <summary>
/// The whole start-up against the embedded server with freshly built bundles, headless, with a host that records
/// what the module tells it and is driven by the test: server, user, the first scene behind the loading panel, a
/// switch refused while another loads, and a scene that fails to load.
/// </summary>
public sealed class StartupEndToEndTests : IDisposable
{
    private const int MAX_FRAMES = 30_000;
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-startup-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = LogCapture.Begin();
    private readonly DemoSession _session;
    private readonly IRenderBackend _backend;
    private readonly World _world;
    private readonly RecordingHost _host = new();

    public StartupEndToEndTests()
    {
        _session = DemoSession.Start(_folder) ?? throw new InvalidOperationException("The embedded server did not start.");
        _backend = Backends.Create(headless: true, 1280, 720, "startup test")!;
        _world = new World(new SteppingClock(1.0 / 60.0));
        DesktopRuntime.Install(_world, _backend);

        // A device cache of this test's own: bundles another run cached under the user's data folder must not answer
        // for the server here (a bundle the test removes from the server would still load from there).
        Vexel.Runtime.Assets.BundleSystem.Of(_world).Cache = new Vexel.Runtime.Assets.BundleCache(Path.Combine(_folder, "device-cache"));
        Network.SetReachabilityOverride(NetworkReachability.ReachableViaLocalAreaNetwork);
        HostPlayer.currentActivity = _host;
        new SceneObject("Main").AddComponent<Main>();
        DemoModuleSettings.Apply(_session);
    }

    public void Dispose()
    {
        HostPlayer.currentActivity = null;
        _world.Dispose();
        _backend.Dispose();
        _session.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private APIManager Bridge => (APIManager)XFramework.Instance.GetManager((int)QMgrID.API)!;

    private SceneManager Scenes => (SceneManager)XFramework.Instance.GetManager((int)QMgrID.Scene)!;

    private static UI_Loading? Loading => UIMgr.GetPanel(UI_Loading.NAME) as UI_Loading;

    private float Now => (float)_world.Time.Time;

    private void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < MAX_FRAMES && clock.Elapsed < RealLimit && !condition(); frame++)
        {
            _world.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(condition(), "Timed out waiting for " + what + ". Last log lines:\n" + string.Join("\n", _log.Messages().TakeLast(20)));
    }

    [Fact]
    public void The_module_starts_against_the_server_and_switches_scenes_behind_the_loading_panel()
    {
        Assert.Equal(new[] { "0" }, _host.Messages);

        // The server: configuration, resource manager, then the go-ahead for the user.
        Bridge.ExecuteCommand("10#@" + _session.BaseUrl);
        PumpUntil(() => _host.Messages.Contains("1"), "InitializeSuccees");
        Assert.Equal(new[] { "0", "1" }, _host.Messages);
        Assert.Contains("System config is loaded!", _log.Messages());
        Assert.Contains("Initialize XResourceManager succees.", _log.Messages());

        // The user: token entries and the five operation URLs, then the GIS scene behind the loading panel.
        Bridge.ExecuteCommand("3#@" + DemoData.UserJson);
        var requests = RequestManager.Instance!;
        Assert.Equal(Enum.GetValues<PostUrl>().Select(p => _session.BaseUrl + "?op=" + p), requests.PostUrls.OrderBy(p => p.Key).Select(p => p.Value));
        Assert.Equal(new[] { "userid", "platform", "dev" }, XHttpManager.Instance!.Headers.Keys);
        Assert.Equal(DemoData.USER_ID, XHttpManager.Instance.Headers["userid"]);

        var refusedSent = false;
        PumpUntil(() =>
        {
            if (Scenes.IsLoading && !refusedSent)
            {
                Bridge.SendEvent(QEventID.ChangeSceneToBIMBridge, new BIMBridgeConfig());
                refusedSent = true;
            }

            return refusedSent;
        }, "the GIS scene to start loading");
        Assert.Contains("Another scene is loading! gis.vexel", _log.Messages(LogLevel.Error));

        float? openedAt = null;
        PumpUntil(() =>
        {
            // The panel takes the frame's time when it opens; seen after the same frame, the time is the same.
            openedAt ??= Loading?.Data is not null ? Now : null;
            return !Scenes.IsLoading && openedAt is not null;
        }, "the GIS scene and the loading panel");
        var panel = Loading!;
        Assert.Equal("正在加载 : GIS", panel.Text_Content!.Value);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
        Assert.DoesNotContain(_host.Messages, m => m.StartsWith("7#@", StringComparison.Ordinal));

        // The panel goes only when its two seconds are over and the view has reported its content.
        var finishSentAt = Now;
        Bridge.SendEvent(QEventID.LoadingFinish);
        PumpUntil(() => !panel.SceneObject.ActiveSelf, "the loading panel to hide");
        Assert.True(Now - openedAt!.Value >= 2.0f - 1e-3f, "the panel hid before its display time");
        Assert.True(Now >= finishSentAt);
        Assert.Equal("7#@0", _host.Messages[^1]);
        Assert.DoesNotContain(_host.Messages, m => m.StartsWith("7#@2", StringComparison.Ordinal));

        // A scene whose bundle the server does not have is reported to the host.
        File.Delete(Path.Combine(_session.BundlesFolder, "bimtunnel.vexel"));
        Bridge.SendEvent(QEventID.ChangeSceneToBIMTunnel, new BIMTunnelConfig());
        PumpUntil(() => _host.Messages.Contains("10001#@Load scene BIMTunnel failed!"), "the failure message box");
        Assert.False(Scenes.IsLoading);
    }
}
