using Vexel.App.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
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
    private readonly RecordingHost _host = new();
    private readonly DemoSessionWorld _demo;

    public StartupEndToEndTests() => _demo = new DemoSessionWorld("startup", (_, _) => _host);

    public void Dispose() => _demo.Dispose();

    private APIManager Bridge => _demo.Bridge;

    private SceneManager Scenes => (SceneManager)XFramework.Instance.GetManager((int)QMgrID.Scene)!;

    private static UI_Loading? Loading => UIMgr.GetPanel(UI_Loading.NAME) as UI_Loading;

    private float Now => (float)_demo.World.Time.Time;

    private void PumpUntil(Func<bool> condition, string what) => _demo.PumpUntil(condition, what);

    [Fact]
    public void The_module_starts_against_the_server_and_switches_scenes_behind_the_loading_panel()
    {
        Assert.Equal(new[] { "0" }, _host.Messages);

        // The server: configuration, resource manager, then the go-ahead for the user.
        Bridge.ExecuteCommand("10#@" + _demo.Session.BaseUrl);
        PumpUntil(() => _host.Messages.Contains("1"), "InitializeSuccees");
        Assert.Equal(new[] { "0", "1" }, _host.Messages);
        Assert.Contains("System config is loaded!", _demo.Log.Messages());
        Assert.Contains("Initialize XResourceManager succees.", _demo.Log.Messages());

        // The user: token entries and the five operation URLs, then the GIS scene behind the loading panel.
        Bridge.ExecuteCommand("3#@" + DemoData.UserJson);
        var requests = RequestManager.Instance!;
        Assert.Equal(Enum.GetValues<PostUrl>().Select(p => _demo.Session.BaseUrl + "?op=" + p), requests.PostUrls.OrderBy(p => p.Key).Select(p => p.Value));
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
        Assert.Contains("Another scene is loading! gis.vexel", _demo.Log.Messages(LogLevel.Error));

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
        File.Delete(Path.Combine(_demo.Session.BundlesFolder, "bimtunnel.vexel"));
        Bridge.SendEvent(QEventID.ChangeSceneToBIMTunnel, new BIMTunnelConfig());
        PumpUntil(() => _host.Messages.Contains("10001#@Load scene BIMTunnel failed!"), "the failure message box");
        Assert.False(Scenes.IsLoading);
    }
}
