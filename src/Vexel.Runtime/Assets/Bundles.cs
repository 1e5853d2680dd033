using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Shorthands for the bundle system of the world running on this thread (see <see cref="BundleSystem"/>).
/// Without a world, fetches fail with an error instead of throwing.
/// </summary>
public static class Bundles
{
    /// <summary>Starts fetching a bundle file from a "file://" address, an absolute path or an HTTP address.</summary>
    public static BundleFetch Fetch(string url, BundleCacheKey? cacheKey = null)
    {
        var system = BundleSystem.Current;
        if (system is not null)
        {
            return system.Fetch(url, cacheKey);
        }

        var fetch = new BundleFetch(null, url, cacheKey);
        var failed = new BundleTransfer();
        failed.Fail("No world runs on this thread.");
        fetch.Start(new FailedSource(failed), null);
        fetch.Poll(null);
        return fetch;
    }

    /// <summary>The loaded bundle of that name in the current world, or null.</summary>
    public static Bundle? GetLoaded(string bundleName) => BundleSystem.Current?.GetLoaded(bundleName);

    /// <summary>Starts releasing unreferenced assets in the current world.</summary>
    public static AssetReleaseOperation UnloadUnusedAssetsAsync()
    {
        var system = BundleSystem.Current;
        if (system is not null)
        {
            return system.UnloadUnusedAssetsAsync();
        }

        var done = new AssetReleaseOperation();
        done.Complete(0);
        return done;
    }

    /// <summary>Loads a packaged resource (see <see cref="PackagedResources"/>).</summary>
    public static T? LoadPackaged<T>(string name)
        where T : EngineObject => PackagedResources.Load<T>(name);

    private sealed class FailedSource(BundleTransfer transfer) : IBundleSource
    {
        public bool CanFetch(string url) => true;

        public IBundleTransfer Begin(string url) => transfer;
    }
}
