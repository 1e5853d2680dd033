using Vexel.Runtime.Objects;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

/// <summary>
/// Server faults at every exchange of a whole session, one exchange broken at a time: the bundles of the start-up
/// (the manifest, the overview's scene, the loading panel's template), each BIM scene's own exchanges (its
/// configuration, its scene bundle and model, its operations), and the way back to the overview. For each fault (the server gone, 404, 500 with and
/// without an answer envelope, garbage, an answer that stops half way, one slower than the time limit): frames keep
/// coming, nothing escapes, the host hears OnRequestFailed only for an operation whose failed answer carries an
/// envelope and a failed scene load only for a scene bundle, every request and load ends, and once the server
/// answers again the same step goes through.
/// </summary>
public sealed class SessionServerFaultTests : IClassFixture<FaultingSupervisionServer>, IDisposable
{
    private const string BRIDGE = "2000#@1001";
    private const string TUNNEL = "3000#@1002#@3001";
    private const string BEAM = "4000#@1003";
    private const string BACK_TO_GIS = "1003";

    private readonly FaultingSupervisionServer _server;
    private readonly SessionFaultWorld _world;

    public SessionServerFaultTests(FaultingSupervisionServer server)
    {
        _server = server;
        server.Heal();
        server.ForgetHits();
        _world = new SessionFaultWorld(server);
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Heal();
    }

    private static BIMBridgeView BridgeView => EngineObject.FindObjectOfType<BIMBridgeView>()!;

    private static BIMTunnelView TunnelView => XFramework.Instance.Views.Values.OfType<BIMTunnelView>().Single();

    /// <summary>Where in the session an exchange happens.</summary>
    private enum Stage
    {
        /// <summary>The server setting: the system configuration and the manifest.</summary>
        Setting,

        /// <summary>The overview after the user is set: its configurations, projects, scene and panels.</summary>
        Overview,

        /// <summary>A BIM scene entered from the overview by its progress command.</summary>
        Scene,

        /// <summary>Back to the overview from the bridge: the overview's configuration and projects again.</summary>
        Back,
    }

    /// <summary>
    /// One exchange: its name at the server, when it happens, the step that makes it and what the host hears when the
    /// step goes through; whether it is an operation (its failed answer may carry an envelope), the failure the host
    /// hears when it is a scene bundle, whether the host still hears the step shown while it is broken (the scene is
    /// there without what broke, or after the user has pressed the back button of a loading panel that stays), and what
    /// else the step achieves when it goes through.
    /// </summary>
    private sealed record Exchange(string Name, Stage Stage, string Command, string Shown, bool IsOperation, string? FailedScene, bool ShownAnyway, Func<bool>? Done = null);

    private static readonly Exchange[] Exchanges =
    [
        new("Android", Stage.Setting, string.Empty, "1", false, null, false),
        new("gis.vexel", Stage.Overview, "1000", "7#@0", false, "Load scene GIS failed!", false),

        // Without its loading panel the overview still shows and the host is told so; the panel is back the next time.
        new("ui_loading.template", Stage.Overview, "1000", "7#@0", false, null, true, () => UIMgr.GetPanel(UI_Loading.NAME) is not null),
        new("bim_bridge_qinghe.json", Stage.Scene, BRIDGE, "7#@2", false, null, false),
        new("bimbridge.vexel", Stage.Scene, BRIDGE, "7#@2", false, "Load scene BIMBridge failed!", false),

        // The scene is in without its model: the loading panel waits for it until the user presses its back button.
        new("bridge_qinghe.template", Stage.Scene, BRIDGE, "7#@2", false, null, true, () => BridgeView.UnitRecords.Count > 0),
        new("QueryBridgeBuild", Stage.Scene, BRIDGE, "7#@2", true, null, true, () => BridgeView.UnitRecords.Count > 0),
        new("QueryInspectionRectificationUnit", Stage.Scene, BRIDGE, "7#@2", true, null, true, () => BridgeView.Marks.Count > 0),
        new("QueryTunnel", Stage.Scene, TUNNEL, "7#@1", true, null, false),
        new("bimtunnel.vexel", Stage.Scene, TUNNEL, "7#@1", false, "Load scene BIMTunnel failed!", false),
        new("bim_tunnel_yunling.json", Stage.Scene, TUNNEL, "7#@1", false, null, false),
        new("QueryTunnelBuildSummary", Stage.Scene, TUNNEL, "7#@1", true, null, true, () => TunnelView.LaidOutTunnel is not null),
        new("bim_beam_yard_1.json", Stage.Scene, BEAM, "7#@3", false, null, false),
        new("bimbeam.vexel", Stage.Scene, BEAM, "7#@3", false, "Load scene BIMBeam failed!", false),
        new("config_gis.json", Stage.Back, BACK_TO_GIS, "7#@0", false, null, false),

        // The overview comes back with the projects it knew, but without its location panel until it is asked again.
        new("QueryGroupAndProject", Stage.Back, BACK_TO_GIS, "7#@0", true, null, true, () => UIMgr.GetPanel(UI_Location.NAME) is { SceneObject.ActiveSelf: true }),
    ];

    public static TheoryData<string, ServerFault> Cases()
    {
        var data = new TheoryData<string, ServerFault>();
        foreach (var exchange in Exchanges)
        {
            foreach (var fault in Enum.GetValues<ServerFault>())
            {
                data.Add(exchange.Name, fault);
            }
        }

        return data;
    }

    // Runs the exchange's step as the host does it, without waiting for it to go through.
    private void Step(Exchange exchange)
    {
        int finished;
        switch (exchange.Stage)
        {
            case Stage.Setting:
                _world.Send("10#@" + _server.BaseUrl);
                break;
            case Stage.Overview:
                finished = _world.Heard("6");
                _world.Send(SessionFaultWorld.USER);
                _world.PumpUntil(() => _world.Heard("6") > finished, "LoadFinish");
                _world.Send(exchange.Command);
                break;
            case Stage.Back:
                finished = _world.Heard("6");
                _world.Send(exchange.Command);
                _world.Settle();
                if (_world.Heard("6") > finished)
                {
                    _world.Send("1000");
                }

                break;
            default:
                _world.Send(exchange.Command);
                break;
        }
    }

    private bool WentThrough(Exchange exchange, int shownBefore) =>
        _world.Heard(exchange.Shown) > shownBefore && (exchange.Done?.Invoke() ?? true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_fault_anywhere_in_a_session_is_reported_where_it_should_be_and_the_step_goes_through_once_the_server_is_back(string name, ServerFault fault)
    {
        var exchange = Exchanges.Single(e => e.Name == name);
        if (exchange.Stage == Stage.Overview)
        {
            _world.Send("10#@" + _server.BaseUrl);
            _world.PumpUntil(() => _world.Heard("1") == 1, "InitializeSuccees");
        }
        else if (exchange.Stage == Stage.Scene)
        {
            _world.StartUp();
        }
        else if (exchange.Stage == Stage.Back)
        {
            _world.StartUp();
            _world.Send(BRIDGE);
            _world.PumpUntil(() => _world.Heard("7#@2") == 1, "the bridge");
        }

        _server.Break(exchange.Name, fault);
        _world.Startup.Host.Messages.Clear();
        var frames = _world.Frames;

        Step(exchange);
        _world.Settle();
        if (UIMgr.GetPanel(UI_Loading.NAME) is UI_Loading { SceneObject.ActiveSelf: true } loading)
        {
            // A loading panel still up once everything has ended waits for content that will not come: the user's
            // way out is its back button.
            loading.Button_Back!.OnClick.Invoke();
            _world.Settle();
        }

        Assert.True(_world.Frames > frames, "frames came");
        Assert.True(_server.Hits(exchange.Name) > 0, exchange.Name + " was asked for");
        Assert.False(WentThrough(exchange, 0), exchange.Name + " went through despite " + fault);
        Assert.Equal(exchange.ShownAnyway ? 1 : 0, _world.Heard(exchange.Shown));
        Assert.Equal(exchange.IsOperation && fault == ServerFault.ServerErrorWithEnvelope ? ["10000#@1"] : [], Reported("10000#@"));
        Assert.Equal(exchange.FailedScene is { } scene ? ["10001#@" + scene] : [], Reported("10001#@"));
        Assert.DoesNotContain(_world.Startup.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));

        _server.Heal();
        var shown = _world.Heard(exchange.Shown);
        switch (exchange.Stage)
        {
            case Stage.Setting:
                _world.StartUp();
                break;
            case Stage.Overview or Stage.Back:
                // The host's way back after a failed overview: BackToGis asks for its configuration and scene again.
                _world.EnterOverview(BACK_TO_GIS);
                break;
            default:
                if (_world.Heard(exchange.Shown) > 0)
                {
                    // The scene showed without what broke: the user goes back to the overview and in again.
                    _world.EnterOverview(BACK_TO_GIS);
                }

                _world.Send(exchange.Command);
                break;
        }

        _world.PumpUntil(() => WentThrough(exchange, shown), exchange.Name + " once the server is back");
        Assert.DoesNotContain(_world.Startup.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));
    }

    private string[] Reported(string prefix) => _world.Said.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
}
