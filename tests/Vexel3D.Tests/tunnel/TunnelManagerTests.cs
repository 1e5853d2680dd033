/*
 * Drives the tunnel and beam managers through their steps without a network: events go in through
 * the recorder, and each HTTP answer is passed straight to the matching callback. For a tunnel the
 * order is InitBIMTunnel with a tag, a lookup that names the configuration, then the configuration
 * itself, which opens the scene; a beam takes its configuration address from the tag and needs no
 * lookup. The tests read the outcome from the recorded events, the logged errors, the pending
 * HttpRequests and the messages sent to the host.
 */
using Vexel.Runtime.Logging;
using Vexel3D.Tests.Host;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The tunnel and beam managers' steps, each answer handed to them as the HTTP client would.</summary>
public sealed class TunnelManagerTests : IDisposable
{
    private readonly StartupTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Recorder _events => _world.Events;

    private ModuleWorld _module => _world.Module;

    private BIMTunnelManager Manager => (BIMTunnelManager)_module.Framework.GetManager((int)QMgrID.BIMTunnel)!;

    private BIMBeamManager BeamManager => (BIMBeamManager)_module.Framework.GetManager((int)QMgrID.BIMBeam)!;

    private IReadOnlyList<string> Errors => _world.Errors;

    private static TagData Tag() => new() { project_unit_id = 1002, unit_id = 3001, urlConfig = "bim_beam.json" };

    private static QueryTunnelResponse Lookup(params QueryTunnelResult[] results) => new() { result = results };

    private static QueryTunnelResult Tunnel(string name, string config) => new() { tunnel_part_name = name, sub_url_config = config };

    /// <summary>
    /// Brings the tunnel manager to its configured state, skipping the lookup. The tag has to come
    /// first because its ids are written into the configuration; the JSON carries a unit_id of 99,
    /// unlike the tag's 3001, so that the overriding can be seen.
    /// </summary>
    private void Initialized()
    {
        _events.SendEvent(QEventID.InitBIMTunnel, Tag());
        Manager.OnConfigLoaded("""{"assetName":["TunnelModel"],"nearDistance":60,"unit_id":99}""");
    }

    [Fact]
    public void InitBIMTunnel_without_a_tag_is_reported_and_looks_nothing_up()
    {
        // The event body is a string and not a TagData, so the manager stops before it stores a
        // tag or sends a request.
        _events.SendEvent(QEventID.InitBIMTunnel, "not a tag");

        Assert.Contains(Errors, e => e.StartsWith("TagData is null!", StringComparison.Ordinal));
        Assert.Empty(Manager.HttpRequests);
        Assert.Null(Manager.TagData);
    }

    [Fact]
    public void Of_several_tunnels_found_only_the_first_names_the_configuration()
    {
        _events.SendEvent(QEventID.InitBIMTunnel, Tag());
        Manager.OnTunnelLoaded(Lookup(Tunnel("左线", "bim_tunnel_a.json"), Tunnel("右线", "bim_tunnel_b.json")));

        // The predicate picks out the configuration download, so a lookup request in the same list
        // does not disturb the count.
        Assert.Single(Manager.HttpRequests, r => r.url!.EndsWith("bim_tunnel_a.json", StringComparison.Ordinal));
        Assert.DoesNotContain(Manager.HttpRequests, r => r.url!.EndsWith("bim_tunnel_b.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("云岭隧道右线", "Sub Tunnel Config url is null! 云岭隧道右线")]
    [InlineData(null, "Sub Tunnel Config url is null! ")]
    public void A_tunnel_without_a_configuration_is_reported_with_its_name_and_opens_nothing(string? name, string error)
    {
        // No InitBIMTunnel is sent beforehand, so any request in the list would have come from
        // this answer.
        Manager.OnTunnelLoaded(name is null ? Lookup() : Lookup(Tunnel(name, "")));

        Assert.Contains(error, Errors);
        Assert.Empty(Manager.HttpRequests);
        Assert.DoesNotContain(_events.Ids, id => id == (int)QEventID.ChangeSceneToBIMTunnel);
    }

    [Fact]
    public void A_lookup_answer_of_another_kind_is_an_error()
    {
        Manager.OnTunnelLoaded("text");

        Assert.Contains("Tunnel progress data is null. ", Errors);
    }

    [Fact]
    public void The_configuration_takes_the_tags_ids_and_opens_the_tunnel_scene()
    {
        Initialized();

        var config = Assert.IsType<BIMTunnelConfig>(_events.Received.Single(r => r.Id == (int)QEventID.ChangeSceneToBIMTunnel).Body);
        // The two ids come from the tag, the 3001 replacing the 99 in the JSON, while the distance
        // and the asset name are kept from the JSON.
        Assert.Equal((1002, 3001, 60, "TunnelModel"), (config.project_unit_id, config.unit_id, config.nearDistance, config.assetName[0]));
        Assert.True(Manager.IsInitialized);
    }

    [Fact]
    public void A_configuration_that_fails_to_load_or_to_decode_is_reported()
    {
        // The two failures are independent: a download that fails, and a download that succeeds
        // with text that cannot be decoded. Neither may leave the manager initialized.
        Manager.OnConfigFailed();
        Manager.OnConfigLoaded("not json");

        Assert.Contains("Load tunnel config failed!", Errors);
        Assert.Contains(Errors, e => e.StartsWith("BIMTunnelConfig is null!", StringComparison.Ordinal));
        Assert.False(Manager.IsInitialized);
    }

    [Fact]
    public void Progress_and_inspections_are_asked_for_only_with_a_configuration()
    {
        _events.SendEvent(QEventID.RequestTunnelProgress);
        _events.SendEvent(QEventID.RequestTunnelInspection);

        // Each of the two requests reports the missing configuration on its own, hence two errors
        // and nothing sent.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("BIMTunnelConfig is null!", StringComparison.Ordinal)));
        Assert.Empty(Manager.HttpRequests);
    }

    [Fact]
    public void Summary_answers_go_on_to_the_view_and_failures_are_reported()
    {
        var summary = new QueryTunnelBuildSummaryResponse();
        Manager.OnTunnelProgressLoaded(summary);
        Manager.OnTunnelProgressLoaded("text");
        Manager.OnTunnelProgressFailed();
        Manager.OnTunnelInspectionLoaded(42);

        // The view receives the very object that was answered, not a copy. The exact error list
        // also shows that the good summary logged nothing and that answers of a wrong type, the
        // text and the 42, are reported by kind.
        Assert.Same(summary, _events.Received.Single(r => r.Id == (int)QEventID.OnTunnelProgressLoad).Body);
        Assert.Equal(["Tunnel progress data is null. ", "Tunnel progress request is fail ! ", "Tunnel inspection data is null. "], Errors);
    }

    [Fact]
    public void A_chosen_inspection_reaches_the_host_only_while_the_tunnel_is_shown()
    {
        var inspection = new Inspection { inspection_id = "17", inspection_type = InspectionType.Quality };
        _events.SendEvent(QEventID.SendInspection, inspection);
        // The same inspection is sent twice. Before the configuration arrives the manager must
        // drop it; afterwards it reaches the host as one string that ends with the inspection's
        // id.
        Assert.DoesNotContain(_module.Host.Messages, m => m.StartsWith("9#@", StringComparison.Ordinal));

        Initialized();
        _events.SendEvent(QEventID.SendInspection, inspection);
        Assert.Contains("9#@1#@17", _module.Host.Messages);
    }

    [Fact]
    public void Reset_forgets_the_tunnel_and_closes_the_view()
    {
        Initialized();
        _events.SendEvent(QEventID.ResetTunnel);

        // Reset has to clear the tag as well as the configuration; a tag left behind would lend
        // its ids to the next tunnel.
        Assert.Null(Manager.Config);
        Assert.Null(Manager.TagData);
        Assert.False(Manager.IsInitialized);
        Assert.Empty(Manager.HttpRequests);
        Assert.Contains((int)QEventID.CloseBIMTunnelView, _events.Ids);
    }

    [Fact]
    public void InitBIMBeam_without_a_tag_downloads_nothing_and_with_one_downloads_its_configuration()
    {
        _events.SendEvent(QEventID.InitBIMBeam, null);
        Assert.Contains(Errors, e => e.StartsWith("TagData is null!", StringComparison.Ordinal));
        Assert.Empty(BeamManager.HttpRequests);

        _events.SendEvent(QEventID.InitBIMBeam, Tag());
        // The address comes from the tag's urlConfig.
        Assert.EndsWith("bim_beam.json", Assert.Single(BeamManager.HttpRequests).url, StringComparison.Ordinal);

        BeamManager.OnConfigLoaded("""{"assetName":["BeamYard"]}""");
        var config = Assert.IsType<BIMBeamConfig>(_events.Received.Single(r => r.Id == (int)QEventID.ChangeSceneToBIMBeam).Body);
        // The JSON holds no ids here, so both can only have come from the tag.
        Assert.Equal((1002, 3001), (config.project_unit_id, config.unit_id));
        Assert.True(BeamManager.IsInitialized);

        _events.SendEvent(QEventID.ResetBeam);
        Assert.False(BeamManager.IsInitialized);
        Assert.Contains((int)QEventID.CloseBIMBeamView, _events.Ids);
    }
}
