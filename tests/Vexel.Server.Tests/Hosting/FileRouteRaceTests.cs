using System.Collections.Concurrent;
using System.Net;
using Vexel.Runtime.Logging;

namespace Vexel.Server.Tests.Hosting;

/// <summary>
/// Someone who can write inside a served folder swaps a subfolder for a link to the outside and back, as fast as he
/// can, while clients fetch a file through it. Whatever the timing, no answer may carry the outside file and none may
/// be a server fault: each is the inside file or a 404.
/// </summary>
[Collection(ServerCollection.NAME)]
public sealed class FileRouteRaceTests(ServerFixture fixture) : IAsyncLifetime
{
    private const string INSIDE_TEXT = "{\"inside\":true}";
    private const int CLIENTS = 4;
    private const int REQUESTS_PER_CLIENT = 600;

    private readonly string _root = Directory.CreateTempSubdirectory("vexel-route-race-").FullName;
    private SupervisionServer _server = null!;

    public async Task InitializeAsync()
    {
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "a.json"), "{\"secret\":\"" + ServerFixture.SECRET_TEXT + "\"}");
        File.WriteAllText(Path.Combine(outside, "b.bundle"), ServerFixture.SECRET_TEXT);
        foreach (var (folder, file) in new[] { ("config", "a.json"), ("bundles", "b.bundle") })
        {
            var swap = Directory.CreateDirectory(Path.Combine(_root, folder, "swap")).FullName;
            File.WriteAllText(Path.Combine(swap, file), INSIDE_TEXT);
        }

        _server = new SupervisionServer(new SupervisionServerOptions
        {
            Store = fixture.Store,
            PrivateKeyPem = fixture.Keys.PrivateKeyPem,
            ConfigFolder = Path.Combine(_root, "config"),
            BundlesFolder = Path.Combine(_root, "bundles"),
        });
        Assert.True(await _server.StartAsync());
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_folder_or_file_swapped_for_a_link_to_outside_during_fetches_leaks_nothing_and_never_fails_the_server(bool swapFiles)
    {
        var before = fixture.Logs.Entries.Count;
        var urls = new[] { _server.ConfigUrl + "swap/a.json", _server.AssetsUrl + "/AssetBundles/Android/swap/b.bundle" };
        var answers = new ConcurrentBag<(HttpStatusCode Status, string Body)>();
        using var done = new CancellationTokenSource();
        var swaps = 0;
        var swapper = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                foreach (var (folder, file) in new[] { ("config", "a.json"), ("bundles", "b.bundle") })
                {
                    var (swapped, outside) = swapFiles
                        ? (Path.Combine(_root, folder, "swap", file), Path.Combine(_root, "outside", file))
                        : (Path.Combine(_root, folder, "swap"), Path.Combine(_root, "outside"));
                    SwapForLinkAndBack(swapped, outside, swapFiles);
                }

                swaps++;
            }
        });

        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, CLIENTS * REQUESTS_PER_CLIENT), new ParallelOptions { MaxDegreeOfParallelism = CLIENTS }, async (i, cancellation) =>
            {
                using var response = await fixture.Client.GetAsync(urls[i % urls.Length], cancellation);
                answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync(cancellation)));
            });
        }
        finally
        {
            await done.CancelAsync();
            await swapper;
        }

        Assert.True(swaps > 0, "the folder was never swapped");
        var leaks = answers.Count(a => a.Body.Contains(ServerFixture.SECRET_TEXT, StringComparison.Ordinal));
        var faults = answers.Count(a => a.Status is not (HttpStatusCode.OK or HttpStatusCode.NotFound));
        Assert.True(leaks == 0 && faults == 0, $"{leaks} leaks and {faults} answers other than 200 or 404 in {answers.Count}");
        Assert.All(answers.Where(a => a.Status == HttpStatusCode.OK), a => Assert.Equal(INSIDE_TEXT, a.Body));
        Assert.Contains(answers, a => a.Status == HttpStatusCode.OK);
        Assert.DoesNotContain(fixture.Logs.Entries.Skip(before), e => e.Level == LogLevel.Error && e.Message.StartsWith("Supervision server (", StringComparison.Ordinal));
    }

    /// <summary>Moves the folder or file aside, puts a link to the outside in its place, then undoes both.</summary>
    private static void SwapForLinkAndBack(string path, string outside, bool isFile)
    {
        var aside = path + ".aside";
        if (isFile)
        {
            File.Move(path, aside);
            File.CreateSymbolicLink(path, outside);
        }
        else
        {
            Directory.Move(path, aside);
            Directory.CreateSymbolicLink(path, outside);
        }

        Thread.Yield();
        File.Delete(path);
        if (isFile)
        {
            File.Move(aside, path);
        }
        else
        {
            Directory.Move(aside, path);
        }
    }
}
