/*
 * Runs bundle fetches from request to loaded asset, against a real loopback HTTP server, local
 * files and a disk cache. A test starts a fetch through Bundles or, when it needs a cache key,
 * through the world's BundleSystem, then steps the world until the fetch is done. The outcome is
 * spread over several members: Error for a failed transfer or a hash mismatch, ResponseCode for
 * the server's answer, InvalidReason for an answer that holds no bundle, and GetBundle for the
 * result. Theories fed by HttpSources repeat the same expectations for both HTTP sources, and
 * choose the source before the first fetch.
 */
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleFetchTests : IDisposable
{
    /// <summary>
    /// Bundles.Fetch takes no world, yet its fetches advance when this one is stepped, so the world
    /// has to exist before a test calls it.
    /// </summary>
    private readonly World _world = new(new SteppingClock());
    private readonly LoopbackFileServer _server = new();
    private readonly string _folder = BundleTestKit.TempFolder();

    /// <summary>Both ways to HTTP: the runtime's HTTP facility (the default) and a source on its own client.</summary>
    public static TheoryData<string> HttpSources => new() { "facility", "client" };

    private void UseHttpSource(string source)
    {
        if (source == "client")
        {
            // Index 0 puts it ahead of the sources already in the list; for "facility" the list is
            // left as it is.
            BundleSystem.Of(_world).Sources.Insert(0, new HttpBundleSource());
        }
    }

    public void Dispose()
    {
        // The world goes first, while the server and folder that its fetches and cache use are
        // still there.
        _world.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void Fetch_from_a_loopback_server_reads_the_bundle_and_reports_status_200(string source)
    {
        UseHttpSource(source);
        var bytes = BundleTestKit.TextBundle("config.json", "{\"a\":1}");
        _server.Put("/AssetBundles/Android/config.json", bytes);
        var fetch = Bundles.Fetch(_server.BaseUrl + "/AssetBundles/Android/config.json");
        // Even a fast loopback answer is not seen inside the call; completion shows up while the
        // world is stepped.
        Assert.False(fetch.IsDone);

        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        Assert.Null(fetch.Error);
        Assert.Equal(200, fetch.ResponseCode);
        Assert.Equal(1f, fetch.Progress);
        Assert.Equal("config.json", fetch.Name);
        var bundle = fetch.GetBundle();
        Assert.NotNull(bundle);
        // Repeated calls hand back the one loaded bundle. Loading the bytes a second time would be
        // refused, since a bundle of that name is already loaded.
        Assert.Same(bundle, fetch.GetBundle());
        Assert.Same(bundle, Bundles.GetLoaded("config.json"));
        Assert.Equal("{\"a\":1}", bundle!.LoadAsset<TextAsset>("config.json")!.Text);
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void A_404_answer_is_done_without_transport_error_and_yields_no_bundle(string source)
    {
        UseHttpSource(source);
        var fetch = Bundles.Fetch(_server.BaseUrl + "/AssetBundles/Android/missing.template");
        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        // The server did answer, so this is no transport error; the failure shows in the response
        // code and InvalidReason instead.
        Assert.Null(fetch.Error);
        Assert.Equal(404, fetch.ResponseCode);
        Assert.Equal(1f, fetch.Progress);
        Assert.Null(fetch.GetBundle());
        Assert.Contains("404", fetch.InvalidReason);
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void A_server_that_is_not_there_gives_a_transport_error(string source)
    {
        UseHttpSource(source);
        // DeadUrl gives back a port it has just released, so the connection is refused and no HTTP
        // status ever arrives.
        var fetch = Bundles.Fetch(LoopbackFileServer.DeadUrl() + "/a.json");
        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        Assert.False(string.IsNullOrEmpty(fetch.Error));
        Assert.Null(fetch.GetBundle());
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void A_connection_that_closes_halfway_through_the_body_is_a_transport_error(string source)
    {
        UseHttpSource(source);
        _server.Put("/cut.json", BundleTestKit.TextBundle("cut.json", new string('x', 5000)));
        // The header still announces the full length, which is how the client can tell that half
        // the body is missing. A status line alone must not make the fetch count as a success.
        _server.CutShort("/cut.json");
        var fetch = Bundles.Fetch(_server.BaseUrl + "/cut.json");
        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        Assert.False(string.IsNullOrEmpty(fetch.Error));
        Assert.Null(fetch.GetBundle());
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void Bytes_that_are_no_bundle_are_reported_as_invalid_not_thrown(string source)
    {
        UseHttpSource(source);
        _server.Put("/page.json", "<html>not a bundle</html>"u8.ToArray());
        var fetch = Bundles.Fetch(_server.BaseUrl + "/page.json");
        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        // The transfer itself succeeded, with status 200. Unusable content is reported through
        // InvalidReason, and GetBundle returns null without throwing.
        Assert.Null(fetch.Error);
        Assert.Equal(200, fetch.ResponseCode);
        Assert.Null(fetch.GetBundle());
        Assert.Equal("no bundle signature", fetch.InvalidReason);
    }

    [Fact]
    public void Fetch_from_a_local_folder_by_file_address_and_by_path()
    {
        var bytes = BundleTestKit.TextBundle("local.json", "local");
        var path = Path.Combine(_folder, "local.json");
        File.WriteAllBytes(path, bytes);
        // AbsoluteUri turns the path into a file address; the missing file below is asked for by
        // its plain path.
        var byUrl = Bundles.Fetch(new Uri(path).AbsoluteUri);
        Assert.True(BundleTestKit.StepUntil(_world, () => byUrl.IsDone));
        Assert.Null(byUrl.Error);
        // No HTTP took place, so the code stays 0 even though the fetch succeeded.
        Assert.Equal(0, byUrl.ResponseCode);
        Assert.Equal("local", byUrl.GetBundle()!.LoadAsset<TextAsset>("local.json")!.Text);

        var missing = Bundles.Fetch(Path.Combine(_folder, "none.json"));
        Assert.True(BundleTestKit.StepUntil(_world, () => missing.IsDone));
        // A missing local file sets Error, unlike a 404 from a server, which leaves it null.
        Assert.Contains("Cannot find", missing.Error);
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void Cached_fetch_downloads_once_then_uses_the_cache_until_the_hash_changes(string source)
    {
        UseHttpSource(source);
        var system = BundleSystem.Of(_world);
        system.Cache = new BundleCache(Path.Combine(_folder, "cache"));
        var v1 = BundleTestKit.TextBundle("config.json", "v1");
        var v2 = BundleTestKit.TextBundle("config.json", "v2");
        var url = _server.BaseUrl + "/config.json";
        _server.Put("/config.json", v1);

        var first = system.Fetch(url, new BundleCacheKey("config.json", BundleFile.HashOf(v1)));
        Assert.True(BundleTestKit.StepUntil(_world, () => first.IsDone));
        Assert.False(first.FromCache);
        // The bundle must be unloaded before the next fetch yields one of the same name, or the
        // second would be refused as already loaded.
        first.GetBundle()!.Unload(true);

        var second = system.Fetch(url, new BundleCacheKey("config.json", BundleFile.HashOf(v1)));
        // A cache hit is not finished at once either, but a single step is enough, with no waiting
        // for a background transfer.
        Assert.False(second.IsDone);
        _world.Step();
        Assert.True(second.IsDone);
        Assert.True(second.FromCache);
        Assert.Equal("v1", second.GetBundle()!.LoadAsset<TextAsset>("config.json")!.Text);
        second.GetBundle()!.Unload(true);
        // Still one request after two fetches: the second did not go to the server at all.
        Assert.Equal(1, _server.Hits("/config.json"));

        _server.Put("/config.json", v2);
        // URL and cache name are unchanged; the new hash alone makes the cached v1 a miss and
        // brings the second download.
        var third = system.Fetch(url, new BundleCacheKey("config.json", BundleFile.HashOf(v2)));
        Assert.True(BundleTestKit.StepUntil(_world, () => third.IsDone));
        Assert.False(third.FromCache);
        Assert.Equal("v2", third.GetBundle()!.LoadAsset<TextAsset>("config.json")!.Text);
        Assert.Equal(2, _server.Hits("/config.json"));
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void A_damaged_cached_bundle_is_not_loaded_but_fetched_again_and_cached_anew(string source)
    {
        UseHttpSource(source);
        var system = BundleSystem.Of(_world);
        var cache = new BundleCache(Path.Combine(_folder, "cache"));
        system.Cache = cache;
        var bytes = BundleTestKit.TextBundle("config.json", "v1");
        var key = new BundleCacheKey("config.json", BundleFile.HashOf(bytes));
        var url = _server.BaseUrl + "/config.json";
        _server.Put("/config.json", bytes);
        var first = system.Fetch(url, key);
        Assert.True(BundleTestKit.StepUntil(_world, () => first.IsDone));
        first.GetBundle()!.Unload(true);
        var path = cache.FileOf(key.Name, key.Hash);
        var damaged = File.ReadAllBytes(path);
        // XOR with a nonzero value is certain to change the byte, and the length stays the same,
        // so the damage shows in the content alone.
        damaged[^3] ^= 0x5A;
        File.WriteAllBytes(path, damaged);

        var again = system.Fetch(url, key);
        Assert.True(BundleTestKit.StepUntil(_world, () => again.IsDone));

        Assert.False(again.FromCache);
        Assert.Equal("v1", again.GetBundle()!.LoadAsset<TextAsset>("config.json")!.Text);
        // One request for the first fetch and one for the repair: the damaged file counted as a
        // miss, not as a failure of the fetch.
        Assert.Equal(2, _server.Hits("/config.json"));
        // The fresh download has replaced the damaged file at the same path, so the next fetch can
        // hit the cache again.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Theory]
    [MemberData(nameof(HttpSources))]
    public void A_download_that_does_not_match_its_hash_is_an_error_and_is_not_cached(string source)
    {
        UseHttpSource(source);
        var system = BundleSystem.Of(_world);
        var cache = new BundleCache(Path.Combine(_folder, "cache"));
        system.Cache = cache;
        var served = BundleTestKit.TextBundle("config.json", "served");
        // Both are valid bundles of the same name, so nothing but the hash comparison can reject
        // the served one.
        var expected = BundleFile.HashOf(BundleTestKit.TextBundle("config.json", "expected"));
        _server.Put("/config.json", served);

        var fetch = system.Fetch(_server.BaseUrl + "/config.json", new BundleCacheKey("config.json", expected));
        Assert.True(BundleTestKit.StepUntil(_world, () => fetch.IsDone));
        Assert.Contains("does not match its hash", fetch.Error);
        Assert.False(cache.Contains("config.json", expected));
        // The rejected bytes are not kept under their own hash either, though there they would
        // match.
        Assert.False(cache.Contains("config.json", BundleFile.HashOf(served)));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_loaded()
    {
        var system = BundleSystem.Of(_world);
        var bytes = BundleTestKit.TextBundle("twice.json", "x");
        // Read loads straight from bytes, with no fetch. The first bundle is never unloaded, so
        // its name stays taken, and even identical bytes are refused.
        Assert.NotNull(system.Read(bytes, out _));
        Assert.Null(system.Read(bytes, out var error));
        Assert.Contains("already loaded", error);
    }

    [Fact]
    public void A_disposed_fetch_stops_being_polled_and_yields_nothing()
    {
        _server.Put("/x.json", BundleTestKit.TextBundle("x.json", "x"));
        var fetch = Bundles.Fetch(_server.BaseUrl + "/x.json");
        // Disposed before any frame has run, so the steps below must neither finish the fetch nor
        // keep it in the pending list.
        fetch.Dispose();
        _world.StepFrames(3);
        Assert.Equal(0, BundleSystem.Of(_world).PendingFetchCount);
        Assert.Null(fetch.GetBundle());
    }
}
