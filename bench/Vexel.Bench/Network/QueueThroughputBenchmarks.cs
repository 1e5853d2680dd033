using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Bench.Network;

/// <summary>
/// Throughput of the HTTP manager's queue: 1,000 posts of a small record to the reference server on loopback, with
/// running limits 1 and 4, beside the same posts made with a bare HttpClient loop (one and four at a time). The queue's
/// frame loop is stepped as fast as it goes (no frame pacing), so what remains is the queue's own cost beside the
/// network's. Each operation is one post: the reported time is per post, and 1 / time is posts per second.
/// Run: <c>dotnet run -c Release --project bench/Vexel.Bench -- --filter '*QueueThroughput*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class QueueThroughputBenchmarks
{
    public const int POSTS = 1000;
    private const string OPERATION = "QueryTunnel";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private SqliteSupervisionStore? _store;
    private SupervisionServer? _server;
    private ServerKeyPair? _keys;
    private HttpClient? _client;
    private string _url = string.Empty;
    private string _token = string.Empty;
    private byte[] _body = [];
    private World? _world;
    private XHttpManager? _manager;
    private int _worldThread;

    public sealed class QueryTunnelRequest
    {
        public int tunnel_id = 3001;
    }

    public sealed class QueryTunnelResponse : XHttpResponseDataSplit
    {
        public List<QueryTunnelResult> result = new();
    }

    public sealed class QueryTunnelResult
    {
        public int tunnel_id;
        public string tunnel_part_name = string.Empty;
        public string sub_url_config = string.Empty;
    }

    [GlobalSetup]
    public async Task Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        _keys = ServerKeys.Generate();
        _store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        _server = new SupervisionServer(new SupervisionServerOptions { Store = _store, PrivateKeyPem = _keys.PrivateKeyPem });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        if (!await _server.StartAsync(limit.Token))
        {
            throw new InvalidOperationException("The supervision server did not start.");
        }

        _url = _server.BaseUrl + XHttpManager.REQUEST_OPERATION_KEY + OPERATION;
        _token = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench", _keys.PublicKeyPem);
        _body = Encoding.UTF8.GetBytes("""{"tunnel_id":3001}""");
        _client = new HttpClient();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _world?.Dispose();
        _client?.Dispose();
        if (_server is not null)
        {
            await _server.StopAsync();
        }

        _store?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = POSTS)]
    public int Queue_limit_1() => RunQueue(1);

    [Benchmark(OperationsPerInvoke = POSTS)]
    public int Queue_limit_4() => RunQueue(4);

    [Benchmark(Baseline = true, OperationsPerInvoke = POSTS)]
    public async Task<int> HttpClient_one_at_a_time()
    {
        var done = 0;
        for (var i = 0; i < POSTS; i++)
        {
            done += await PostBare();
        }

        return done;
    }

    [Benchmark(OperationsPerInvoke = POSTS)]
    public async Task<int> HttpClient_four_at_a_time()
    {
        var next = -1;
        async Task<int> Lane()
        {
            var done = 0;
            while (Interlocked.Increment(ref next) < POSTS)
            {
                done += await PostBare();
            }

            return done;
        }

        var lanes = await Task.WhenAll(Lane(), Lane(), Lane(), Lane());
        return lanes.Sum();
    }

    private async Task<int> PostBare()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url);
        request.Content = new ByteArrayContent(_body);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(XHttpRequestBytes.CONTENT_TYPE);
        request.Headers.TryAddWithoutValidation(XHttpRequestWithHeader.TOKEN_HEADER, _token);
        using var response = await _client!.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode && text.Length > 0 ? 1 : 0;
    }

    private int RunQueue(int limit)
    {
        var manager = EnsureManager();
        manager.MaxRequestingCount = limit;
        var succeeded = 0;
        var finished = 0;
        Action<object?> onSuccess = _ =>
        {
            succeeded++;
            finished++;
        };
        Action onFailed = () => finished++;
        var record = new QueryTunnelRequest();
        for (var i = 0; i < POSTS; i++)
        {
            manager.PostOperation(OPERATION, record, onSuccess, onFailed);
        }

        var clock = Stopwatch.StartNew();
        while (finished < POSTS && manager.WaitingCount + manager.RequestingCount > 0 && clock.Elapsed < Limit)
        {
            _world!.Step();
        }

        if (succeeded != POSTS)
        {
            throw new InvalidOperationException($"Only {succeeded} of {POSTS} posts succeeded; {manager.WaitingCount + manager.RequestingCount} left.");
        }

        return succeeded;
    }

    // The world and the manager's settings belong to one thread; make them on the thread that runs the benchmark.
    private XHttpManager EnsureManager()
    {
        if (_manager is not null && _worldThread == Environment.CurrentManagedThreadId)
        {
            _world!.MakeCurrent();
            return _manager;
        }

        _world?.Dispose();
        // A real clock: the engine's request time limit is measured on it, and stepping as fast as the loop goes
        // would make a stepping clock's minute pass in milliseconds.
        _world = new World(new RealClock());
        _worldThread = Environment.CurrentManagedThreadId;
        // The server is on loopback: the machine's own network interfaces do not matter.
        Vexel.Runtime.Net.Network.SetReachabilityOverride(Vexel.Runtime.Net.NetworkReachability.ReachableViaLocalAreaNetwork);
        _manager = XHttpManager.Initialize();
        _manager.UrlPrefix = _server!.BaseUrl;
        _manager.RSAPublicKey = _keys!.PublicKeyPem;
        _manager.RegisterHeader("userid", "u-1001");
        _manager.RegisterHeader("platform", "4");
        _manager.RegisterHeader("dev", "bench");
        _manager.RegisterProtocalType<QueryTunnelResponse>(_manager.GetUrlWithOperation(OPERATION));
        return _manager;
    }
}
