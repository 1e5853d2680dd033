/*
 * Drives the GIS manager through events and direct index calls, then looks at the events, host
 * messages and errors that come out. Projects are indexed before tags, because a tag finds its
 * project ID through the shared project_vexel key; transfers and camera focus then look tags up by
 * that ID. The first class fills the indexes by hand and needs no server. The second lets a
 * scripted server deliver the configuration and the tags, so its tests pump the world until an
 * awaited event has arrived. Both clear the recorded events after their setup, so counts and
 * orders cover only the action under test.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel3D.Tests.Host;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Gis;

/// <summary>The GIS manager: project and tag indexes, scene transfers, camera focus, resets and the tag download.</summary>
public sealed class GisManagerTests : IDisposable
{
    private readonly StartupTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up through the framework on each use, so the tests work on the manager that the
    /// events reach and not on a separate instance.
    /// </summary>
    private GisManager Gis => (GisManager)_world.Module.Framework.GetManager((int)QMgrID.GIS)!;

    // What the GIS manager sends for a transfer: the overview's reset, the three BIM resets and the hand-over. The
    // recorder hears the transfer itself after the manager, which handles it first, and the BIM managers answer their
    // resets with events of their own.
    private IEnumerable<int> SentForTransfer => _world.EventIds.Where(id => id is (int)QEventID.ResetGIS or (int)QEventID.ResetBeam or (int)QEventID.ResetBridge
        or (int)QEventID.ResetTunnel or (int)QEventID.InitBIMBridge or (int)QEventID.InitBIMTunnel or (int)QEventID.InitBIMBeam);

    internal static ProjectData Project(int id, string key, SceneType type, bool bim = true, bool show = true, string name = "") => new()
    {
        project_unit_id = id,
        project_vexel = key,
        project_unit_type = (int)type,
        is_bim = bim,
        is_show = show,
        project_unit_name = name.Length > 0 ? name : key,
    };

    internal static QueryGroupAndProjectResponse Response(params (int OrganId, string Organ, ProjectData[] Projects)[] groups) => new()
    {
        result = groups.Select(g => new GroupData { organ_id = g.OrganId, organ = g.Organ, extra = g.Projects }).ToArray(),
    };

    /// <summary>
    /// carriedId is the ID a tag brings along itself. It counts only when no project shares the
    /// key; otherwise indexing overwrites it.
    /// </summary>
    internal static TagData Tag(string key, float x = 0, int carriedId = 0) => new()
    {
        project_vexel = key,
        position = new Vector3(x, 50, 0),
        rotation = new Vector3(0, 30, 0),
        distance = 900,
        project_unit_id = carriedId,
    };

    /// <summary>A bridge, a tunnel, a beam yard and a plain project, the bridge listed twice under one ID, and tags for all but the plain one.</summary>
    private void IndexDemo()
    {
        var bridge = Project(1, "bridge", SceneType.BIMBridge);
        // ID 1 appears again as "bridge_copy" and is dropped, which leaves four projects. Project
        // 4 has the type Gis and gets a tag below, so a transfer to it fails because of its type
        // and not for want of a tag.
        Gis.IndexProjects(Response(
            (101, "A", [bridge, Project(2, "tunnel", SceneType.BIMTunnel)]),
            (102, "B", [Project(3, "beam", SceneType.BIMBeam), Project(1, "bridge_copy", SceneType.BIMBridge), Project(4, "plain", SceneType.Gis)])));
        Gis.IndexTags(new TagConfig { arrayData = [Tag("bridge"), Tag("tunnel"), Tag("beam"), Tag("plain")] });
        _world.Events.Received.Clear();
    }

    [Fact]
    public void The_project_index_keeps_the_first_of_a_repeated_ID_and_an_absent_list_keeps_the_index()
    {
        var first = Project(1, "first", SceneType.BIMBridge);
        Gis.IndexProjects(Response((101, "A", [first]), (102, "B", [Project(1, "second", SceneType.BIMBridge), Project(2, "other", SceneType.Gis)])));

        Assert.Same(first, Gis.Projects[1]);
        Assert.Equal([1, 2], Gis.Projects.Keys.Order());

        // A null response leaves the index as it was instead of emptying it, so both projects are
        // still there.
        Gis.IndexProjects(null);
        Assert.Equal(2, Gis.Projects.Count);
    }

    [Fact]
    public void Tags_take_the_ID_of_their_project_an_unmatched_tag_keeps_its_own_and_the_first_tag_of_an_ID_wins()
    {
        Gis.IndexProjects(Response((101, "A", [Project(7, "bridge", SceneType.BIMBridge)])));
        var matched = Tag("bridge", carriedId: 99);
        var unmatched = Tag("lake", carriedId: 55);
        var bare = Tag("nowhere");
        var duplicate = Tag("bridge", x: 10);

        // With project 7 owning the key "bridge", matched goes from 99 to 7, unmatched keeps 55
        // and bare keeps 0. The duplicate is given 7 as well but finds that ID taken, so three
        // tags are indexed.
        Gis.IndexTags(new TagConfig { arrayData = [matched, unmatched, bare, duplicate] });

        Assert.Equal(7, matched.project_unit_id);
        Assert.Same(matched, Gis.GetTagData(7));
        Assert.Same(unmatched, Gis.GetTagData(55));
        Assert.Same(bare, Gis.GetTagData(0));
        Assert.Equal(7, duplicate.project_unit_id);
        Assert.Equal(3, Gis.Tags.Count);
        Assert.Null(Gis.GetTagData(8));
    }

    [Theory]
    [InlineData("1", QEventID.InitBIMBridge, 0)]
    [InlineData("1#@12", QEventID.InitBIMBridge, 12)]
    [InlineData("1#@12#@5", QEventID.InitBIMBridge, 12)]
    [InlineData("1#@12#@x", QEventID.InitBIMBridge, 12)]
    [InlineData("2", QEventID.InitBIMTunnel, 0)]
    [InlineData("3#@5", QEventID.InitBIMBeam, 5)]
    public void A_scene_transfer_closes_the_overview_resets_the_BIM_managers_and_hands_the_tag_to_the_manager_of_the_unit_type(string body, QEventID expected, int unit)
    {
        IndexDemo();

        _world.Events.SendEvent(QEventID.SceneTransfer, body);

        // The order counts: the overview and the three BIM managers are reset before the
        // hand-over, because a reset arriving after it would undo the scene just being opened.
        Assert.Equal([(int)QEventID.ResetGIS, (int)QEventID.ResetBeam, (int)QEventID.ResetBridge, (int)QEventID.ResetTunnel, (int)expected], SentForTransfer);
        Assert.Contains((int)QEventID.CloseGisView, _world.EventIds);
        var tag = Assert.IsType<TagData>(_world.Events.Received.Single(r => r.Id == (int)expected).Body);
        Assert.Equal(unit, tag.unit_id);
        // The manager passes on the indexed tag itself, with the unit written into it, and not a
        // copy.
        Assert.Same(Gis.GetTagData(int.Parse(body.Split("#@")[0], System.Globalization.CultureInfo.InvariantCulture)), tag);
        Assert.DoesNotContain(_world.HostMessagesAfterStart, m => m.StartsWith("10001#@", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("4", "SceneTransfer : project 4 has no 3D scene!")]
    [InlineData("42", "Project data is not found! 42")]
    [InlineData("bridge", "SceneTransfer : Parse projectID error!")]
    [InlineData("1#@x", "SceneTransfer : Parse projectID error!")]
    [InlineData("#@1", "SceneTransfer : Parse projectID error!")]
    public void A_scene_transfer_of_a_project_that_cannot_be_opened_tears_nothing_down_and_tells_the_host_why(string body, string reason)
    {
        // Regression: the overview was closed before the project was looked up, leaving an empty sky.
        IndexDemo();

        _world.Events.SendEvent(QEventID.SceneTransfer, body);

        // All checks have to come before the first reset. Otherwise a refused transfer would
        // already have closed the overview with nothing to replace it.
        Assert.Empty(SentForTransfer);
        Assert.DoesNotContain((int)QEventID.CloseGisView, _world.EventIds);
        Assert.Contains(_world.Errors, e => e.StartsWith(reason, StringComparison.Ordinal));
        // The host gets the reason behind the prefix "10001#@", as the last message sent.
        Assert.Equal("10001#@" + reason, _world.HostMessagesAfterStart[^1]);
    }

    [Fact]
    public void A_scene_transfer_of_a_project_without_a_tag_is_reported_by_the_null_check_and_tears_nothing_down()
    {
        // Only the project is indexed, so the lookup of project 9 succeeds and the missing tag is
        // what stops the transfer. Log and host get different texts for it.
        Gis.IndexProjects(Response((101, "A", [Project(9, "untagged", SceneType.BIMBridge)])));
        _world.Events.Received.Clear();

        _world.Events.SendEvent(QEventID.SceneTransfer, "9");

        Assert.Empty(SentForTransfer);
        Assert.Contains(_world.Errors, e => e.StartsWith("TagData is null!", StringComparison.Ordinal));
        Assert.Equal("10001#@SceneTransfer : no tag for project 9", _world.HostMessagesAfterStart[^1]);
    }

    [Fact]
    public void Focusing_a_project_flies_the_camera_to_its_tag_with_the_zoom_flight()
    {
        IndexDemo();

        _world.Events.SendEvent(QEventID.SendPosition2Camera, "2");

        var flight = Assert.IsType<CameraAnimationData>(_world.Events.Received.Single(r => r.Id == (int)QEventIDCamera.MoveCameraToPositionZoom).Body);
        var tag = Gis.GetTagData(2)!;
        // Position, rotation and distance come from the tag of project 2. The zoom limit, the
        // flight time and the save flag are set by the manager and don't depend on the tag.
        Assert.Equal(tag.position, flight.position);
        Assert.Equal(tag.rotation, flight.rotation);
        Assert.Equal(tag.distance, flight.distance);
        Assert.Equal(1536f, flight.maxZoomDistance);
        Assert.Equal(0.5f, flight.time);
        Assert.True(flight.bSaveData);
        Assert.Null(flight.onFinished);
    }

    /// <summary>
    /// Null and empty bodies are caught before parsing, "two" fails to parse, and 77 parses but has
    /// no tag. None of them may start a camera flight.
    /// </summary>
    [Theory]
    [InlineData(null, "Data is null!")]
    [InlineData("", "Data is null!")]
    [InlineData("two", "SendPosition2Camera : Parse projectID error!")]
    [InlineData("77", "TagData is null!")]
    public void Focusing_without_a_usable_project_logs_and_sends_nothing(string? body, string error)
    {
        IndexDemo();

        _world.Events.SendEvent(QEventID.SendPosition2Camera, body);

        Assert.Contains(_world.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.DoesNotContain((int)QEventIDCamera.MoveCameraToPositionZoom, _world.EventIds);
    }

    [Fact]
    public void A_group_choice_reaches_the_host_as_SetProgressSummaryOrganID()
    {
        _world.Events.SendEvent(QEventID.SetProgressSummaryOrganID, 102);
        // Zero is passed on like any other group, so the manager must not treat it as a missing
        // value.
        _world.Events.SendEvent(QEventID.SetProgressSummaryOrganID, 0);

        Assert.Equal(["1005#@102", "1005#@0"], _world.HostMessagesAfterStart);
    }

    [Fact]
    public void A_reset_closes_the_view_and_keeps_the_indexes()
    {
        IndexDemo();

        _world.Events.SendEvent(QEventID.ResetGIS, true);

        // CloseGisView stands first although ResetGIS was sent first: the manager handles the
        // reset and sends the close from inside it, before the recorder hears the reset itself.
        Assert.Equal([(int)QEventID.CloseGisView, (int)QEventID.ResetGIS], _world.EventIds);
        Assert.Equal(4, Gis.Projects.Count);
        Assert.NotNull(Gis.GetTagData(1));
    }

    [Fact]
    public void An_InitGIS_without_a_system_configuration_is_an_error()
    {
        // The body is a string where a SystemConfig is expected, so the manager finds no URL to
        // load from and reports that.
        _world.Events.SendEvent(QEventID.InitGIS, "not a configuration");

        Assert.Contains("GIS config url is null!", _world.Errors);
    }
}

/// <summary>The GIS manager against a server: the tags after the project list, a reset stopping downloads, a second InitGIS.</summary>
public sealed class GisManagerDownloadTests : IDisposable
{
    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    public GisManagerDownloadTests()
    {
        _server.Answer("/gis.json", 200, "{\"arraySceneConfig\":[\"terrain\"],\"EachBlockRange\":1000,\"InsideOffset\":2,\"cameraConfig\":{\"farClipPlane\":9000}}");
        _server.Answer("/tags.json", 200, "{\"arrayData\":[{\"project_vexel\":\"bridge\",\"position\":{\"x\":1,\"y\":2,\"z\":3},\"distance\":800,\"uiData\":{\"isBillboard\":true}}]}");
        // Must follow the scripted answers and supplies the URLs that the later events download
        // from. The project indexed next shares the key "bridge" with the served tag, which is how
        // that tag comes to have ID 5.
        _world.System.Initialize(new SystemConfig { urlGIS = _server.Url("/gis.json"), urlTAG = _server.Url("/tags.json") });
        ((GisManager)_world.Module.Framework.GetManager((int)QMgrID.GIS)!).IndexProjects(
            GisManagerTests.Response((101, "A", [GisManagerTests.Project(5, "bridge", SceneType.BIMBridge)])));
        _world.Events.Received.Clear();
    }

    public void Dispose()
    {
        // The world goes first, while the server that its requests point at still exists.
        _world.Dispose();
        _server.Dispose();
    }

    private GisManager Gis => (GisManager)_world.Module.Framework.GetManager((int)QMgrID.GIS)!;

    [Fact]
    public void Arriving_tags_are_indexed_handed_to_the_location_panel_and_then_the_host_hears_LoadFinish()
    {
        _world.Events.SendEvent(QEventID.LoadTagConfig);
        // The download finishes over several frames, so the test pumps until the panel event shows
        // that the tags are in.
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.OpenUILocation), "the tags");

        var config = Assert.IsType<TagConfig>(_world.Events.Received.Single(r => r.Id == (int)QEventID.OpenUILocation).Body);
        Assert.Equal(new Vector3(1, 2, 3), config.arrayData[0].position);
        Assert.True(config.arrayData[0].uiData.isBillboard);
        // The panel receives the same tag objects that the index holds, already carrying ID 5
        // although the served JSON has no ID.
        Assert.Same(config.arrayData[0], Gis.GetTagData(5));
        Assert.Equal(["6"], _world.HostMessagesAfterStart);
    }

    [Fact]
    public void The_camera_of_the_GIS_configuration_is_read_and_a_second_InitGIS_goes_straight_to_the_GIS_scene()
    {
        _world.Events.SendEvent(QEventID.LoadGIS);
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.ChangeSceneToGIS), "the GIS configuration");
        Assert.Equal(9000f, Gis.Config!.cameraConfig.farClipPlane);

        // The configuration is already loaded, so this sends ChangeSceneToGIS at once: the count
        // goes from 1 to 2 without pumping, and the server has still seen one request for the
        // file.
        _world.Events.SendEvent(QEventID.InitGIS, new SystemConfig());

        Assert.Equal(2, _world.EventIds.Count(id => id == (int)QEventID.ChangeSceneToGIS));
        Assert.Single(_server.ReceivedFor("/gis.json"));
    }

    [Fact]
    public void A_reset_stops_the_downloads_the_manager_owns_so_late_tags_never_arrive()
    {
        // The answer is held back so that the reset arrives while the request is still open.
        // Without the gate the tags could be in before the reset.
        var gate = _server.Hold("/tags.json", 200, "{\"arrayData\":[]}");
        _world.Events.SendEvent(QEventID.LoadTagConfig);
        Assert.Single(Gis.HttpRequests);

        _world.Events.SendEvent(QEventID.ResetGIS);
        gate.Open();
        // Thirty frames after the gate opens give a late answer time to show up, so the empty
        // results below mean that the request was really dropped.
        _world.Module.World.StepFrames(30);

        Assert.Empty(Gis.HttpRequests);
        Assert.DoesNotContain((int)QEventID.OpenUILocation, _world.EventIds);
        Assert.Empty(_world.HostMessagesAfterStart);
    }
}
