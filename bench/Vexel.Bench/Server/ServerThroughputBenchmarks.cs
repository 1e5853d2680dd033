/*
 * Benchmarks the server from two sides: whole posts over loopback, and the RSA work on a token by
 * itself. The first class starts a seeded server in its setup and sends every post through
 * PostOnce, either in sequence or from four workers. The second class needs no server; it encrypts
 * a token and checks one made with the matching public key.
 */
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexel.Server;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Bench.Server;

/// <summary>
/// Posts of a small record to the loopback supervision server with a bare HttpClient, one at a time and four at a
/// time: the network-side baseline the module's request queue is measured against. One operation is one post.
/// </summary>
[MemoryDiagnoser]
public class ServerThroughputBenchmarks
{
    private const int POSTS = 1000;
    private const string BODY = """{"tunnel_id":3001}""";

    private SqliteSupervisionStore _store = null!;
    private SupervisionServer _server = null!;
    private HttpClient _client = null!;
    private string _url = null!;
    private string _token = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        var keys = ServerKeys.Generate();
        _store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        _server = new SupervisionServer(new SupervisionServerOptions { Store = _store, PrivateKeyPem = keys.PrivateKeyPem });
        if (!await _server.StartAsync())
        {
            throw new InvalidOperationException("The server did not start.");
        }

        _client = new HttpClient();
        _url = _server.BaseUrl + "?op=QueryTunnel";
        // Encrypted once here, so the client's RSA work stays out of the timed posts.
        _token = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench-device", keys.PublicKeyPem);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The client goes first, then the server, and the store last, because the server uses it
        // until it has stopped.
        _client.Dispose();
        await _server.StopAsync();
        _store.Dispose();
    }

    /// <summary>
    /// Each invocation makes 1000 posts, and BenchmarkDotNet divides by this number to report the
    /// cost of one. It must match the loop count.
    /// </summary>
    [Benchmark(OperationsPerInvoke = POSTS, Baseline = true)]
    public async Task BareHttpClient_OneAtATime()
    {
        for (var i = 0; i < POSTS; i++)
        {
            await PostOnce();
        }
    }

    [Benchmark(OperationsPerInvoke = POSTS)]
    public async Task BareHttpClient_FourAtATime()
    {
        var next = 0;
        async Task Worker()
        {
            // The workers draw from one counter, and values 1 to 1000 each allow a post. Each
            // worker stops at its first value above that, so the counter ends at 1004 after
            // exactly 1000 posts.
            while (Interlocked.Increment(ref next) <= POSTS)
            {
                await PostOnce();
            }
        }

        await Task.WhenAll(Worker(), Worker(), Worker(), Worker());
    }

    private async Task PostOnce()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _url);
        request.Content = new StringContent(BODY, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, _token);
        using var response = await _client.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
    }
}

/// <summary>The RSA work of one request on each side: the module encrypting its token, the server checking it.</summary>
[MemoryDiagnoser]
public class TokenBenchmarks
{
    private ServerKeyPair _keys = null!;
    private TokenVerifier _verifier = null!;
    private string _token = null!;

    [GlobalSetup]
    public void Setup()
    {
        _keys = ServerKeys.Generate();
        _verifier = new TokenVerifier(_keys.PrivateKeyPem);
        // Made with the public half of the verifier's own key pair, so the check below can decrypt
        // it.
        _token = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench-device", _keys.PublicKeyPem);
    }

    [Benchmark]
    public string ModuleEncryptsToken() => RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=bench-device", _keys.PublicKeyPem);

    /// <summary>
    /// Returning the outcome lets BenchmarkDotNet consume it, so the check cannot be optimised away
    /// as unused.
    /// </summary>
    [Benchmark]
    public bool ServerChecksToken() => _verifier.Check(_token).IsAccepted;
}
