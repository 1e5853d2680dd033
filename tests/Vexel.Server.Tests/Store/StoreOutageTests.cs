/*
 * Runs a real server on a PostgreSQL cluster, pauses the cluster, sends requests, resumes it and
 * then checks the answers and the log. The helper State posts one QueryTunnel and returns the
 * state number of the envelope: 0 before and after, 4 while the database is away. Log lines are
 * gathered by a sink and counted once all requests are done.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vexel.Runtime.Logging;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Server.Tests.Store;

/// <summary>
/// PostgreSQL going away under an instance and coming back: every operation meanwhile is answered at once with
/// state 4, the log tells the outage once (not once per request), and the instance answers again without a restart.
/// A cluster of its own, since this test stops it.
/// </summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// Also part of the expected recovery line, which must report exactly this many failed
    /// operations.
    /// </summary>
    private const int REQUESTS_WHILE_DOWN = 150;

    [Fact]
    public async Task An_outage_answers_state_4_logs_one_error_and_the_instance_recovers_by_itself()
    {
        using var cluster = LoopbackPostgres.Start();
        var connection = cluster.ConnectionString(cluster.CreateDatabase());
        using var store = PostgresSupervisionStore.Open(connection);
        store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        var keys = ServerKeys.Generate();
        await using var server = new SupervisionServer(new SupervisionServerOptions { Store = store, PrivateKeyPem = keys.PrivateKeyPem });
        Assert.True(await server.StartAsync());
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var token = RSAEncryptor.EncryptByPublicKey("userid=u-1&platform=4&dev=outage", keys.PublicKeyPem);
        var sink = new CollectingSink();
        // Added before the first request so that the whole outage, from its first failure to the
        // recovery, is captured.
        Log.AddSink(sink);

        Assert.Equal(0, await State(client, server.BaseUrl!, token));
        cluster.Pause();
        var statesWhileDown = new List<int>();
        for (var i = 0; i < REQUESTS_WHILE_DOWN; i++)
        {
            // Each request is awaited before the next, so failures come one at a time and the
            // first alone may write the error line.
            statesWhileDown.Add(await State(client, server.BaseUrl!, token));
        }

        cluster.Resume();
        // No retry or pause: the very first request after Resume must already answer 0.
        var stateAfter = await State(client, server.BaseUrl!, token);

        Assert.Equal(Enumerable.Repeat(4, REQUESTS_WHILE_DOWN), statesWhileDown);
        Assert.Equal(0, stateAfter);
        var storeLines = sink.Entries.Where(e => e.Message.StartsWith("The store ", StringComparison.Ordinal)).ToList();
        Assert.Single(storeLines, e => e.Level == LogLevel.Error && e.Message.StartsWith("The store failed to answer QueryTunnel: ", StringComparison.Ordinal));
        Assert.Single(storeLines, e => e.Level == LogLevel.Information && e.Message.StartsWith("The store answers again after " + REQUESTS_WHILE_DOWN + " failed operation(s)", StringComparison.Ordinal));
        // The warning is optional because it depends on how long the loop takes; a quick run may
        // write none.
        Assert.True(storeLines.Count(e => e.Level == LogLevel.Warning) <= 1, "at most one count line, the outage lasting less than 20 s: " + string.Join("\n", storeLines.Select(l => l.Message)));
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains(cluster.Password, StringComparison.Ordinal));
    }

    private static async Task<int> State(HttpClient client, string baseUrl, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "?op=QueryTunnel");
        request.Content = new StringContent("""{"tunnel_id":3001}""", Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        // Added without validation so that the token goes out exactly as given.
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
        using var response = await client.SendAsync(request);
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The HTTP status is not looked at: an outage has to arrive as a JSON envelope, and any
        // other body makes the parsing throw.
        return envelope.RootElement.GetProperty("state").GetInt32();
    }
}
