using Vexel.Runtime.Net;
using Vexel3D.Tests.Host;
using Vexel3D.Tests.Network.Support;

namespace Vexel3D.Tests.Network;

/// <summary>
/// Server faults at each exchange of the start-up: the system configuration, the GIS configuration and the project
/// query (an operation). For each fault (the server gone, 404, 500 with and without an answer envelope, garbage, an
/// answer that stops half way, one slower than the time limit): frames keep coming, the host hears OnRequestFailed
/// only for the operation whose failed answer carries an envelope (with its state), the request queue moves on, and
/// once the server answers again the same step goes through.
/// </summary>
public sealed class ServerFaultTests : IDisposable
{
    private const string CONFIG_PATH = "/VNTP/VexelAssets/Config/config_system.json";
    private const string GIS_PATH = "/gis.json";
    private const string OPERATION_PATH = "/VNTP";
    // Seconds of the stepping clock, which runs far ahead of real time: a limit of two let a healthy answer time out
    // on a busy machine (120 frames pass in little more than a tenth of a second).
    private const double TIME_LIMIT_SECONDS = 10;

    private readonly ScriptedServer _server = new();
    private readonly StartupTestWorld _world = new();

    public ServerFaultTests()
    {
        // The time limit runs on the world's clock: a slow answer is given up after ten seconds of stepped frames.
        HttpFacility.Get(_world.Module.World).DefaultTimeoutSeconds = TIME_LIMIT_SECONDS;
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    private string BaseUrl => _server.Url("/VNTP");

    private GisManager Gis => (GisManager)_world.Module.Framework.GetManager((int)QMgrID.GIS)!;

    private void ServeAll()
    {
        _server.Answer(CONFIG_PATH, 200, "{\"version\":\"1\",\"urlAssets\":\"\",\"urlGIS\":\"" + _server.Url(GIS_PATH) + "\",\"urlTAG\":\"" + _server.Url("/tags.json") + "\"}");
        _server.Answer(GIS_PATH, 200, """{"arraySceneConfig":["GIS_Terrain"],"EachBlockRange":1000,"InsideOffset":2}""");
        _server.Answer(OPERATION_PATH, 200, """{"state":0,"message":"success","ext":{"result":[{"organ_id":101,"organ":"A","extra":[{"project_unit_id":1001,"project_unit_type":2,"project_vexel":"b"}]}]}}""");
    }

    private void Fault(string path, string fault)
    {
        switch (fault)
        {
            case "down":
                _server.Drop(path);
                break;
            case "404":
                _server.Answer(path, 404, "not here", "text/plain");
                break;
            case "500 with envelope":
                _server.Answer(path, 500, """{"state":1,"message":"internal","ext":null}""");
                break;
            case "500 without envelope":
                _server.Answer(path, 500, "<html>Internal Server Error</html>", "text/html");
                break;
            case "garbage":
                _server.AnswerBytes(path, 200, [0xFF, 0x00, 0x7B, 0x22, 0xC3], "application/json");
                break;
            case "half body":
                _server.AnswerHalf(path, 200, """{"state":0,"message":"success","ext":{"arraySceneConfig":["GIS_Terrain"],"EachBlockRange":1000}}""");
                break;
            case "slow":
                _server.Hold(path, 200, """{"state":0,"message":"success","ext":null}""");
                break;
        }
    }

    public static TheoryData<string, string> Faults()
    {
        var data = new TheoryData<string, string>();
        foreach (var exchange in new[] { "system configuration", "GIS configuration", "project query" })
        {
            foreach (var fault in new[] { "down", "404", "500 with envelope", "500 without envelope", "garbage", "half body", "slow" })
            {
                data.Add(exchange, fault);
            }
        }

        return data;
    }

    // The step of the start-up the exchange belongs to, and whether it went through.
    private (Action Step, Func<bool> WentThrough) StepOf(string exchange) => exchange switch
    {
        "system configuration" => (() => _world.Bridge.ExecuteCommand("10#@" + BaseUrl), () => _world.System.Config is not null),
        "GIS configuration" => (() => _world.Bridge.ExecuteCommand("3#@{\"userid\":\"u\",\"platform\":1,\"organ_node\":1}"), () => Gis.Config is not null),
        _ => (() => _world.Bridge.ExecuteCommand("3#@{\"userid\":\"u\",\"platform\":1,\"organ_node\":1}"), () => Gis.Projects.ContainsKey(1001)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_keeps_frames_coming_reports_only_enveloped_operation_failures_and_the_step_works_once_the_server_is_back(string exchange, string fault)
    {
        ServeAll();
        var path = exchange switch { "system configuration" => CONFIG_PATH, "GIS configuration" => GIS_PATH, _ => OPERATION_PATH };
        if (exchange != "system configuration")
        {
            _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
            _world.PumpUntil(() => _world.System.Config is not null, "the system configuration");
            _world.PumpUntilHttpIdle();
        }

        var (step, wentThrough) = StepOf(exchange);
        Fault(path, fault);
        _world.Host.Messages.Clear();
        var frames = _world.Module.World.Time.FrameCount;

        step();
        _world.PumpUntilHttpIdle();

        Assert.True(_world.Module.World.Time.FrameCount > frames, "frames came");
        Assert.False(wentThrough(), exchange + " went through despite " + fault);
        var reported = _world.Host.Messages.Where(m => m.StartsWith("10000#@", StringComparison.Ordinal)).ToArray();
        Assert.Equal(exchange == "project query" && fault == "500 with envelope" ? ["10000#@1"] : [], reported);
        Assert.DoesNotContain(_world.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));

        ServeAll();
        step();
        _world.PumpUntil(wentThrough, exchange + " once the server is back");
    }

    [Fact]
    public void A_server_that_is_not_there_at_all_stops_the_start_up_quietly_and_the_next_setting_goes_through()
    {
        ServeAll();
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        _world.Bridge.ExecuteCommand("10#@http://127.0.0.1:" + port + "/VNTP");
        _world.PumpUntilHttpIdle();
        Assert.Null(_world.System.Config);
        Assert.DoesNotContain(_world.Host.Messages, m => m.StartsWith("10000#@", StringComparison.Ordinal));

        _world.Bridge.ExecuteCommand("10#@" + BaseUrl);
        _world.PumpUntil(() => _world.System.Config is not null, "the system configuration from the server that is there");
    }
}
