using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

/// <summary>Where bundles come from: the device cache across restarts of the loader, and a local folder.</summary>
public sealed class BundleSourceTests : IDisposable
{
    private const string Panel = TestContent.PanelBundle;
    /// <summary>
    /// xUnit creates a new instance for each test case, so hit counts start at zero and the cache
    /// folder isn't shared between cases.
    /// </summary>
    private readonly BundleServer _server = new(TestContent.BuildToTemporaryFolder(TestContent.Sources()));
    private readonly string _cache = ResourceWorld.NewCacheFolder();

    public void Dispose()
    {
        _server.Dispose();
        // The folder may not exist, as a test that reads only local files caches nothing.
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    /// <summary>One run of the loader in a world of its own, sharing the device cache folder.</summary>
    private void RunOnce(Action<ResourceWorld>? beforeLoad = null)
    {
        // Disposed on return, so the next run starts with no bundle in memory.
        using var world = new ResourceWorld(_cache);
        var manager = world.Initialize(_server);
        beforeLoad?.Invoke(world);
        SceneObject? made = null;
        manager.LoadTemplateAsync(TestContent.Panel, o => made = o, null);
        world.PumpUntil(() => made is not null, "the template");
    }

    [Fact]
    public void A_bundle_kept_in_the_device_cache_is_not_downloaded_again_after_a_restart()
    {
        RunOnce();
        RunOnce();

        Assert.Equal(1, _server.Hits(Panel));
        // The manifest is requested in both runs, while the bundle is requested only in the first.
        Assert.Equal(2, _server.Hits(BundleLoader.PLATFORM_FOLDER));
    }

    [Fact]
    public void A_damaged_cache_file_is_fetched_again()
    {
        RunOnce();
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(_cache, Panel), "*.bundle"));
        var bytes = File.ReadAllBytes(cached);
        // Flipping one byte in the middle leaves the file length unchanged, so the damage shows
        // only in the content.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        // The first of these runs meets the damaged file and fetches again; the second must read
        // the replaced copy, which keeps the total at 2.
        RunOnce();
        RunOnce();

        Assert.Equal(2, _server.Hits(Panel));
    }

    [Fact]
    public void A_local_folder_is_read_by_file_address_and_an_invalid_file_is_recorded_without_status()
    {
        using var world = new ResourceWorld(_cache);
        var folder = Path.Combine(_server.ContentFolder, BundleLoader.ASSET_BUNDLES_FOLDER);
        File.WriteAllText(Path.Combine(folder, BundleLoader.PLATFORM_FOLDER, "broken.template"), "not a bundle");
        // Backslashes from Windows paths are turned into slashes before the path becomes a file
        // address.
        BundleLoader.SetSourceBundleURL(BundleLoader.GetFileURL(folder.Replace('\\', '/') + "/"));
        BundleLoader.IsLoadingFromLocal = true;
        var manifest = BundleLoader.Initialize();
        world.PumpUntil(() => manifest.IsDone, "the manifest");
        Assert.NotNull(BundleLoader.Manifest);

        var good = BundleLoader.LoadAssetAsync(Panel, Panel, typeof(ObjectTemplate));
        var bad = BundleLoader.LoadAssetAsync("broken.template", "broken.template", typeof(ObjectTemplate));
        world.PumpUntil(() => good.IsDone && bad.IsDone, "both loads");

        Assert.IsType<ObjectTemplate>(good.GetAsset());
        Assert.Null(bad.GetAsset());
        // A file read has no HTTP status, so the message lacks the code that a 404 from the server
        // adds.
        Assert.Equal("broken.template is not a valid asset bundle.", BundleLoader.GetDownloadingError("broken.template"));
        // The bundle was read straight from disk: no request was made and no cache copy was
        // written.
        Assert.Equal(0, _server.Hits(Panel));
        Assert.False(Directory.Exists(Path.Combine(_cache, Panel)));
    }

    [Theory]
    [InlineData(DataPathType.PersistentDataPath)]
    [InlineData(DataPathType.StreamingAssetsPath)]
    public void A_local_source_reads_the_bundles_folder_of_its_data_path_by_file_address(DataPathType type)
    {
        using var world = new ResourceWorld(_cache);
        XResourceManager.Initialize(type, null, false);
        world.StepFrames(1);

        var root = type == DataPathType.PersistentDataPath
            ? Vexel.Runtime.Platform.PlatformServices.PersistentDataPath
            : Vexel.Runtime.Platform.PlatformServices.StreamingAssetsPath;
        Assert.Equal("file://" + root + "/AssetBundles/Android/", BundleLoader.BaseDownloadingURL);
        Assert.True(BundleLoader.IsLoadingFromLocal);
    }

    [Fact]
    public void A_local_source_without_a_manifest_fails_initialisation()
    {
        using var world = new ResourceWorld(_cache);
        var initialised = false;
        var manager = XResourceManager.Initialize(DataPathType.None, () => initialised = true, false);
        world.PumpUntil(() => world.Errors.Contains("Load bundle manifest failed!"), "the initialisation to fail");

        Assert.False(initialised);
        Assert.False(manager.IsRemoteAssets);
        Assert.Null(BundleLoader.Manifest);
    }
}
