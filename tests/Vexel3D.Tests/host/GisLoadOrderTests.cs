using Vexel.Runtime.Logging;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Host;

/// <summary>What the GIS manager does with the start-up order: the GIS configuration opens the GIS scene.</summary>
public sealed class GisLoadOrderTests : IDisposable
{
    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    public GisLoadOrderTests() =>
        _server.Answer("/gis.json", 200, "{\"arraySceneConfig\":[\"terrain\"],\"EachBlockRange\":512,\"InsideOffset\":128}");

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private SystemConfig Config => new() { urlGIS = _server.Url("/gis.json"), urlTAG = _server.Url("/tags.json") };

    [Fact]
    public void A_user_set_before_the_system_configuration_loads_GIS_once_the_configuration_arrives()
    {
        _world.Events.SendEvent(QEventID.LoadGIS);
        _world.Module.World.StepFrames(3);

        Assert.Contains("LoadGIS waits for the system configuration.", _world.Log.Messages(LogLevel.Warning));
        Assert.Empty(_server.Received);

        _world.System.Initialize(Config);
        Assert.Contains("LoadGIS waited for the system configuration; loading GIS now.", _world.Log.Messages(LogLevel.Information));
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.ChangeSceneToGIS), "the GIS scene switch");

        var config = Assert.IsType<GisConfig>(_world.Events.Received.Single(r => r.Id == (int)QEventID.ChangeSceneToGIS).Body);
        Assert.Equal(512, config.EachBlockRange);
        Assert.Single(_server.ReceivedFor("/gis.json"));
    }

    [Fact]
    public void In_the_usual_order_LoadGIS_downloads_the_configuration_at_once_and_a_later_InitGIS_reopens_the_scene()
    {
        _world.System.Initialize(Config);
        _world.Events.SendEvent(QEventID.LoadGIS);
        _world.PumpUntil(() => _world.EventIds.Contains((int)QEventID.ChangeSceneToGIS), "the GIS scene switch");

        _world.System.Initialize(Config);

        Assert.Equal(2, _world.EventIds.Count(id => id == (int)QEventID.ChangeSceneToGIS));
        Assert.Single(_server.ReceivedFor("/gis.json"));
        Assert.DoesNotContain("LoadGIS waits for the system configuration.", _world.Log.Messages(LogLevel.Warning));
    }
}
