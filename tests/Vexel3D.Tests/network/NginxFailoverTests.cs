/*
 * Starts two server instances with separate stores, puts nginx in front of both, stops the first
 * and posts six queries through nginx. Each instance records what it handles in its own queue, so
 * the test can tell who answered as well as whether the client got a good envelope. Servers, nginx
 * and the temporary folder live only for this one test.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vexel.Server;
using Vexel.Server.Loopback;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel3D.Tests.Network;

/// <summary>
/// An instance that goes away behind nginx: the operations it would have answered go to the other one. The two
/// instances here have stores of equal records (SQLite in memory), which is all that statelessness asks.
/// </summary>
public sealed class NginxFailoverTests
{
    [Fact]
    public async Task Operations_meant_for_a_stopped_instance_are_answered_by_the_other()
    {
        var keys = ServerKeys.Generate();
        var answered = new[] { new ConcurrentQueue<ReceivedOperation>(), new ConcurrentQueue<ReceivedOperation>() };
        var folder = Directory.CreateTempSubdirectory("vexel-failover-").FullName;
        // On Unix the temporary folder is created for its owner alone; 0b111_101_101 is mode 755,
        // which lets others read and enter. SetUnixFileMode throws on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must reach the (empty) folders it serves.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        }
        try
        {
            await using var instances = await ServerInstances.StartAsync(2, () => SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder),
                keys.PrivateKeyPem, (i, options) => options.OnOperation = answered[i].Enqueue);
            using var nginx = LoopbackNginx.Start(new NginxSite(instances.Ports, folder, folder));
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var token = RSAEncryptor.EncryptByPublicKey("userid=u-1001&platform=4&dev=dev-failover", keys.PublicKeyPem);

            // Stopped only after nginx has started with both ports, so nginx still has the dead
            // one among its targets.
            await instances.Servers[0].StopAsync();
            var states = new List<int>();
            for (var i = 0; i < 6; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, nginx.BaseUrl + "?op=QueryTunnel");
                request.Content = new StringContent("""{"tunnel_id":3001}""", Encoding.UTF8);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
                request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
                using var response = await client.SendAsync(request);
                using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                states.Add(envelope.RootElement.GetProperty("state").GetInt32());
            }

            Assert.Equal(Enumerable.Repeat(0, 6), states);
            // Nothing at the stopped instance and exactly six at the other: no operation was lost,
            // and none was run twice on the way.
            Assert.Empty(answered[0]);
            Assert.Equal(6, answered[1].Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
