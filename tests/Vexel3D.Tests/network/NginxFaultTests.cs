/*
 * Runs two server instances behind an nginx with two worker processes, built afresh for each test
 * by InitializeAsync and taken down by DisposeAsync. The load test sends requests through the
 * module's own WebRequest and steps the world to complete them, while nginx reloads and one
 * instance stops. The other test stops both instances and reads nginx's own answer with the
 * module's parser.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Timing;
using Vexel.Server;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel3D.Tests.Network;

/// <summary>
/// Faults an operator causes behind nginx, seen by the module's HTTP facility: reloads of nginx and an instance going
/// away under load cost no request; with no instance left, nginx answers an envelope the module can read.
/// </summary>
public sealed class NginxFaultTests : IAsyncLifetime
{
    /// <summary>
    /// The fault points below depend on this count: reloads at 40, 100 and 200, and the stop at 240
    /// / 2 = 120. A total under 200 would silently skip a reload.
    /// </summary>
    private const int REQUESTS = 240;
    private const int IN_FLIGHT = 8;
    private const string BODY = """{"tunnel_id":3001}""";

    private readonly ServerKeyPair _keys = ServerKeys.Generate();
    private readonly World _world = new(new SteppingClock());
    private string _folder = string.Empty;
    private ServerInstances? _instances;
    private LoopbackNginx? _nginx;

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("vexel-faults-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must reach the (empty) folders it serves.
            File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
        }

        _instances = await ServerInstances.StartAsync(2, () => SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder), _keys.PrivateKeyPem);
        _nginx = LoopbackNginx.Start(new NginxSite(_instances.Ports, _folder, _folder, WorkerProcesses: 2));
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        _nginx?.Dispose();
        if (_instances is not null)
        {
            await _instances.DisposeAsync();
        }

        // Deleted last, after nginx, which has it as its served folder, has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Nginx_reloads_and_an_instance_stopping_under_load_cost_the_modules_client_no_request()
    {
        var token = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=dev-faults", _keys.PublicKeyPem);
        var url = _nginx!.BaseUrl + "?op=QueryTunnel";
        var inFlight = new List<WebRequest>();
        var failures = new List<string>();
        var sent = 0;
        var answered = 0;
        var clock = Stopwatch.StartNew();
        // The limit is real time from a Stopwatch, as the world's own clock is a stepping one.
        // Running out of time does not fail here; the count after the loop catches it.
        while ((sent < REQUESTS || inFlight.Count > 0) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            while (sent < REQUESTS && inFlight.Count < IN_FLIGHT)
            {
                var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(BODY), "text/plain; charset=utf-8");
                request.SetRequestHeader(TokenVerifier.HEADER_NAME, token);
                // Taken from the module's own judgement of the URL instead of a fixed true, so the
                // requests carry the mark the module would give them.
                request.IsIdempotent = XHttpRequestWithHeader.IsQueryOperation(url);
                inFlight.Add(request.Send());
                sent++;

                // The faults fall among the requests: three reloads, and one instance gone for the second half.
                if (sent is 40 or 100 or 200)
                {
                    _nginx.Reload();
                }

                // Stop blocks this thread, so the world is not stepped meanwhile and up to eight
                // requests, the one just sent included, are still open across the shutdown.
                if (sent == REQUESTS / 2)
                {
                    Assert.True(_instances!.Servers[0].Stop(TimeSpan.FromSeconds(10)));
                }
            }

            _world.Step();
            // ToList takes the finished requests out first, since removing from inFlight while
            // enumerating it would throw.
            foreach (var done in inFlight.Where(r => r.IsDone).ToList())
            {
                inFlight.Remove(done);
                // HTTP success is not enough: the text must begin with state 0, so an error
                // envelope, or one with its properties in another order, counts as a failure.
                if (done.Result == WebRequestResult.Success && done.Text.StartsWith("{\"state\":0,", StringComparison.Ordinal))
                {
                    answered++;
                }
                else
                {
                    failures.Add(done.Result + " " + done.ResponseCode + " " + done.Error + " " + done.Text);
                }

                done.Dispose();
            }

            Thread.Sleep(1);
        }

        // Failures come first because their texts say what went wrong; the count then exposes
        // requests that were unsent or unfinished when time ran out.
        Assert.Empty(failures);
        Assert.Equal(REQUESTS, answered);
    }

    [Fact]
    public async Task With_no_instance_up_nginx_answers_an_envelope_the_module_reads()
    {
        // nginx stays up with nobody behind it, so whatever comes back is its own answer.
        foreach (var server in _instances!.Servers)
        {
            await server.StopAsync();
        }

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var request = new HttpRequestMessage(HttpMethod.Post, _nginx!.BaseUrl + "?op=QueryTunnel");
        request.Content = new StringContent(BODY, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(503, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var envelope = XHttpResponse.Parse(text);
        Assert.Equal(XHttpResponseState.STATE_INTERNAL, envelope.state);
        Assert.Equal("No server instance answers at the moment; try again shortly.", envelope.message);
        using var document = JsonDocument.Parse(text);
        // Compares names and order exactly, so an additional or moved property fails even where
        // the module's parser would accept it.
        Assert.Equal(["state", "message", "ext"], document.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
