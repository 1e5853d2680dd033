/*
 * Drives the bridge manager through events and checks what comes out at its three ends: requests
 * at a ScriptedServer, events at the recorder and messages at the recording host. The constructor
 * starts the module against the server and clears the traces of that start. Most tests then call
 * Initialized, which sends a tag and pumps frames until the configuration has arrived, because
 * queries and inspections are turned away before that. Answers arrive over later frames, so a test
 * has to pump before it asserts, above all when it asserts that something did not happen.
 */
using Vexel.Runtime.Logging;
using Vexel3D.Tests.Host;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Bridge;

/// <summary>The bridge manager against a scripted server: the configuration download, the two queries, inspections to the host and the reset.</summary>
public sealed class BIMBridgeManagerTests : IDisposable
{
    /// <summary>
    /// The project 5 and unit 6 differ on purpose from the tag's 1001 and 2001, so a test can tell
    /// which source won.
    /// </summary>
    private const string CONFIG = """{"assetName":["Bridge_Test"],"project_unit_id":5,"unit_id":6,"minimapData":{"mapPosition":{"x":12,"y":34}},"cameraConfig":{"originalPitch":24}}""";

    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    /// <summary>
    /// The server address must be known before a request can be sent, so SystemInitialize goes
    /// first. The log and the recorded events are cleared last, so the tests see only what they
    /// cause themselves.
    /// </summary>
    public BIMBridgeManagerTests()
    {
        _world.Events.SendEvent(QEventID.SystemInitialize, _server.Url("/VNTP"));
        _world.Events.SendEvent(QEventID.RecvUserData, new UserData { userid = "u-1" });
        // The last part of the path equals the urlConfig of Tag; changing one without the other
        // leaves the download unanswered.
        _server.Answer("/VNTP/VexelAssets/Config/bim_bridge_test.json", 200, CONFIG);
        _world.Log.Clear();
        _world.Events.Received.Clear();
    }

    /// <summary>
    /// The world is disposed first, so the server is still there while the module shuts down.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private BIMBridgeManager Manager => (BIMBridgeManager)XFramework.Instance.GetManager((int)QMgrID.BIMBridge)!;

    /// <summary>
    /// The host list is not cleared by the constructor, so the message recorded during the start is
    /// skipped here.
    /// </summary>
    private List<string> HostMessages => _world.Host.Messages.Skip(1).ToList();

    /// <summary>
    /// Each read builds a new object, so a test that keeps or changes a tag does not affect another
    /// read.
    /// </summary>
    private static TagData Tag => new() { urlConfig = "bim_bridge_test.json", project_unit_id = 1001, unit_id = 2001 };

    /// <summary>
    /// Sends the tag and steps the world until the manager reports IsInit; only then is Config
    /// non-null, which the return relies on.
    /// </summary>
    private BIMBridgeConfig Initialized()
    {
        _world.Events.SendEvent(QEventID.InitBIMBridge, Tag);
        _world.PumpUntil(() => Manager.IsInit, "the bridge configuration");
        return Manager.Config!;
    }

    [Fact]
    public void The_configuration_takes_the_tags_project_and_unit_and_asks_for_the_bridge_scene()
    {
        var config = Initialized();

        Assert.Equal(["Bridge_Test"], config.assetName);
        Assert.Equal((1001, 2001), (config.project_unit_id, config.unit_id));
        Assert.Equal(12, config.minimapData.mapPosition.X);
        Assert.Equal(24, config.cameraConfig.originalPitch);
        // The scene event carries the manager's own Config object, not a copy, so the tag's IDs
        // written into it are visible to the receiver as well.
        Assert.Same(config, _world.Events.Received.Single(r => r.Id == (int)QEventID.ChangeSceneToBIMBridge).Body);
    }

    [Fact]
    public void An_init_without_a_tag_is_reported_and_downloads_nothing()
    {
        // A body of another type is treated like a missing tag: the string "1001" is not parsed as
        // a project.
        _world.Events.SendEvent(QEventID.InitBIMBridge, "1001");
        // The frames give a download started by mistake time to reach the server, otherwise the
        // empty list would prove nothing.
        _world.Module.World.StepFrames(5);
        Assert.Contains("TagData is null!", _world.Errors);
        Assert.Empty(_server.ReceivedFor("/VNTP/VexelAssets/Config/bim_bridge_test.json"));
        Assert.Null(Manager.TagData);
    }

    [Fact]
    public void A_configuration_that_does_not_decode_is_reported_and_opens_nothing()
    {
        // Replaces the good configuration scripted by the constructor for the same path.
        _server.Answer("/VNTP/VexelAssets/Config/bim_bridge_test.json", 200, "not json");
        _world.Events.SendEvent(QEventID.InitBIMBridge, Tag);
        // Waits for both ends, the server having answered and the client having no request open,
        // and the extra frames let the handler run. Without this the checks for what is absent
        // would pass too early.
        _world.PumpUntil(() => _server.AnsweredFor("/VNTP/VexelAssets/Config/bim_bridge_test.json") > 0 && _world.Http.RequestingCount == 0, "the answer");
        _world.Module.World.StepFrames(3);
        Assert.Contains("BIMBridgeConfig is null!", _world.Errors);
        Assert.False(Manager.IsInit);
        Assert.DoesNotContain((int)QEventID.ChangeSceneToBIMBridge, _world.EventIds);
    }

    [Fact]
    public void Progress_asked_for_before_the_configuration_sends_nothing()
    {
        _world.Events.SendEvent(QEventID.RequestBridgeProgress);
        _world.Events.SendEvent(QEventID.RequestBridgeInspection);
        // One error for each of the two requests shows that both check the configuration on their
        // own.
        Assert.Equal(2, _world.Errors.Count(e => e == "BIMBridgeConfig is null!"));
        Assert.Empty(_server.ReceivedFor("/VNTP"));
    }

    [Fact]
    public void The_progress_query_posts_the_project_and_its_answer_goes_on_to_the_view()
    {
        Initialized();
        _server.Answer("/VNTP", 200, """{"state":0,"message":"ok","ext":{"total_count":1,"result":[{"bridge_id":7,"vexel_flag":"B1","extra":[{"bridge_detail_type":3,"bridge_detail_number":"2","is_done":true}]}]}}""");

        _world.Events.SendEvent(QEventID.RequestBridgeProgress);
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.OnBridgeProgressLoad), "the progress");

        // The configuration was downloaded from a path below /VNTP and is not counted here, so
        // Single means exactly one query was posted.
        var request = Assert.Single(_server.ReceivedFor("/VNTP"));
        Assert.Equal("op=QueryBridgeBuild", request.Query.TrimStart('?'));
        // The project is the tag's 1001 and not the file's 5; the other filters go out as 0.
        Assert.Equal("""{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}""", request.Body);
        var response = Assert.IsType<QueryBridgeBuildResponse>(_world.Events.Received.Single(r => r.Id == (int)QEventID.OnBridgeProgressLoad).Body);
        // The number 3 in the JSON must arrive as the enum value CT.
        Assert.Equal(BridgeUnitType.CT, response.result[0].extra[0].bridge_detail_type);
    }

    [Fact]
    public void The_inspection_query_posts_the_project_with_no_tunnel_and_its_answer_goes_on_to_the_view()
    {
        Initialized();
        _server.Answer("/VNTP", 200, """{"state":0,"message":"ok","ext":{"result":[{"unit_id":7,"vexel_flag":"B1","project_unit_type":2,"pile_start":"1+000","pile_end":"1+400","safety_inspections":[{"inspection_id":"S-1","inspection_pile":"1+100"}],"quality_inspections":[]}]}}""");

        _world.Events.SendEvent(QEventID.RequestBridgeInspection);
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.OnBridgeInspectionLoad), "the inspections");

        // The query is shared with tunnels, so the body names a tunnel too, and 0 stands in it
        // when a bridge asks.
        Assert.Equal("""{"project_unit_id":1001,"tunnel_id":0}""", Assert.Single(_server.ReceivedFor("/VNTP")).Body);
        var response = Assert.IsType<QueryInspectionRectificationUnitResponse>(_world.Events.Received.Single(r => r.Id == (int)QEventID.OnBridgeInspectionLoad).Body);
        Assert.Equal("S-1", response.result[0].safety_inspections[0]!.inspection_id);
        Assert.Equal(SceneType.BIMBridge, response.result[0].project_unit_type);
    }

    [Theory]
    [InlineData(QEventID.RequestBridgeProgress, "Bridge progress data is null. ")]
    [InlineData(QEventID.RequestBridgeInspection, "Bridge inspection data is null. ")]
    public void An_answer_whose_payload_is_not_the_operations_record_is_reported_and_goes_nowhere(QEventID request, string error)
    {
        // The envelope reports success with state 0, but ext is a string where a record is
        // expected. The manager must notice this after decoding and send no load event with an
        // empty body.
        Initialized();
        _server.Answer("/VNTP", 200, """{"state":0,"message":"ok","ext":"no record"}""");

        _world.Events.SendEvent(request);
        // HttpRequests drops to zero only after the manager has dealt with the answer, so the
        // error is already in the log when it is checked.
        _world.PumpUntil(() => _server.AnsweredFor("/VNTP") == 1 && Manager.HttpRequests.Count == 0, "the answer");

        Assert.Contains(error, _world.Errors);
        Assert.DoesNotContain((int)QEventID.OnBridgeProgressLoad, _world.EventIds);
        Assert.DoesNotContain((int)QEventID.OnBridgeInspectionLoad, _world.EventIds);
    }

    [Fact]
    public void An_inspection_reaches_the_host_as_type_and_id_only_while_the_manager_is_initialised()
    {
        // Sent before the configuration is there, this inspection is dropped and not queued: the
        // final list holds two messages and not three.
        _world.Events.SendEvent(QEventID.SendInspection, new Inspection { inspection_id = "17", inspection_type = InspectionType.Quality });
        Assert.Empty(HostMessages);

        Initialized();
        _world.Events.SendEvent(QEventID.SendInspection, new Inspection { inspection_id = "17", inspection_type = InspectionType.Quality });
        // A body that is no Inspection produces no message, even when its text looks like an ID.
        _world.Events.SendEvent(QEventID.SendInspection, "17");
        _world.Events.SendEvent(QEventID.SendInspection, new Inspection { inspection_id = "S-3", inspection_type = InspectionType.Safety });

        // The message is the command 9, the type and the ID joined by "#@", with Quality as 1 and
        // Safety as 0. The filter leaves out other messages the host may get during
        // initialisation.
        Assert.Equal(["9#@1#@17", "9#@0#@S-3"], HostMessages.Where(m => m.StartsWith("9#@", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reset_forgets_the_project_stops_the_queries_and_closes_the_view_and_their_answers_never_come()
    {
        Initialized();
        // The server receives the query but keeps the answer back until the gate opens, which puts
        // the reset safely between the two.
        var gate = _server.Hold("/VNTP", 200, """{"state":0,"message":"ok","ext":{"result":[]}}""");
        _world.Events.SendEvent(QEventID.RequestBridgeProgress);
        // Without this wait the reset could come before the query had left, and the test would not
        // cover an answer on its way.
        _world.PumpUntil(() => _server.ReceivedFor("/VNTP").Count == 1, "the query to reach the server");

        _world.Events.SendEvent(QEventID.ResetBridge);
        // The answer is released only after the reset; the 30 frames give it time to arrive and be
        // wrongly forwarded.
        gate.Open();
        _world.Module.World.StepFrames(30);

        Assert.False(Manager.IsInit);
        Assert.Null(Manager.Config);
        Assert.Null(Manager.TagData);
        Assert.Empty(Manager.HttpRequests);
        Assert.Contains((int)QEventID.CloseBIMBridgeView, _world.EventIds);
        Assert.DoesNotContain((int)QEventID.OnBridgeProgressLoad, _world.EventIds);

        // After a reset the manager counts as not initialised again, so inspections stop reaching
        // the host until a new tag is sent.
        _world.Events.SendEvent(QEventID.SendInspection, new Inspection { inspection_id = "17" });
        Assert.DoesNotContain(HostMessages, m => m.StartsWith("9#@", StringComparison.Ordinal));
    }
}
