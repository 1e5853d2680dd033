using Vexel3D.Tests.Host;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Gis;

/// <summary>
/// A host that asks for the overview faster than the server answers (SetUserInfo or BackToGis in a burst): the GIS
/// manager's downloads do not pile up behind the HTTP client's single slot, and the scene is not reloaded once per
/// command long after the host has stopped.
/// </summary>
public sealed class GisLoadBurstTests : IDisposable
{
    private const string GIS_PATH = "/gis.json";
    private const string OPERATION_PATH = "/VNTP";
    private const string PROJECTS = """{"state":0,"message":"success","ext":{"result":[{"organ_id":101,"organ":"A","extra":[{"project_unit_id":1001,"project_unit_type":2,"project_vexel":"b"}]}]}}""";

    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    public GisLoadBurstTests()
    {
        _server.Answer(GIS_PATH, 200, """{"arraySceneConfig":["GIS_Terrain"],"EachBlockRange":1000,"InsideOffset":2}""");
        _server.Answer(OPERATION_PATH, 200, PROJECTS);
        _world.Http.UrlPrefix = _server.Url(OPERATION_PATH);
        _world.System.Initialize(new SystemConfig { urlGIS = _server.Url(GIS_PATH), urlTAG = _server.Url("/tags.json") });
        _world.Events.Received.Clear();
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private static string User(int organNode) => "3#@{\"userid\":\"u\",\"platform\":1,\"organ_node\":" + organNode + "}";

    private int Sent(QEventID id) => _world.EventIds.Count(e => e == (int)id);

    private IReadOnlyList<ReceivedRequest> Queries => _server.ReceivedFor(OPERATION_PATH);

    [Theory]
    [InlineData("3#@{\"userid\":\"u\",\"platform\":1,\"organ_node\":1}")]
    [InlineData("1003")]
    public void A_burst_of_loads_queues_one_configuration_download_and_one_project_query(string command)
    {
        // Regression: every command queued both requests again (40,000 of each after a million fuzzed lines), and
        // each configuration that arrived reloaded the scene, so the overview never settled.
        _world.Bridge.ExecuteCommand(User(1));
        for (var i = 0; i < 200; i++)
        {
            _world.Bridge.ExecuteCommand(command);
        }

        Assert.Equal(2, _world.Http.WaitingCount + _world.Http.RequestingCount);

        _world.PumpUntilHttpIdle();

        Assert.Single(_server.ReceivedFor(GIS_PATH));
        Assert.Single(Queries);
        Assert.Equal(1, Sent(QEventID.ChangeSceneToGIS));
        Assert.Equal(1, Sent(QEventID.CreateGisUI));
    }

    [Fact]
    public void A_user_of_another_organization_node_replaces_the_queued_project_query()
    {
        _world.Bridge.ExecuteCommand(User(12));
        _world.Bridge.ExecuteCommand(User(3));

        _world.PumpUntilHttpIdle();

        var query = Assert.Single(Queries);
        Assert.Contains("\"organ_node\":3", query.Body, StringComparison.Ordinal);
        Assert.Single(_server.ReceivedFor(GIS_PATH));
        Assert.Equal(1, Sent(QEventID.CreateGisUI));
    }

    [Fact]
    public void A_load_after_the_earlier_downloads_went_out_or_ended_downloads_again()
    {
        // A query already on the wire carries the token of its time, so a later load asks again; a configuration
        // that has arrived is downloaded afresh, as every return to the overview does.
        var gate = _server.Hold(OPERATION_PATH, 200, PROJECTS);
        _world.Bridge.ExecuteCommand(User(1));
        _world.PumpUntil(() => Queries.Count == 1, "the first query on the wire");

        _world.Bridge.ExecuteCommand("1003");
        gate.Open();
        _world.PumpUntilHttpIdle();

        Assert.Equal(2, Queries.Count);
        Assert.Equal(2, _server.ReceivedFor(GIS_PATH).Count);
        Assert.Equal(2, Sent(QEventID.ChangeSceneToGIS));
    }

    [Fact]
    public void A_reset_forgets_the_stopped_downloads_so_the_next_load_asks_again()
    {
        var gate = _server.Hold(GIS_PATH, 200, """{"arraySceneConfig":[],"EachBlockRange":1000,"InsideOffset":2}""");
        _world.Bridge.ExecuteCommand(User(1));
        _world.Events.SendEvent(QEventID.ResetGIS);
        Assert.Equal(0, _world.Http.WaitingCount + _world.Http.RequestingCount);

        _world.Events.SendEvent(QEventID.LoadGIS);
        gate.Open();
        _world.PumpUntilHttpIdle();

        Assert.Equal(1, Sent(QEventID.ChangeSceneToGIS));
        Assert.Single(Queries);
        Assert.Empty(((GisManager)_world.Module.Framework.GetManager((int)QMgrID.GIS)!).HttpRequests);
    }
}
