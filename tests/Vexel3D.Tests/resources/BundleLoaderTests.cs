using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

/// <summary>The bundle loader against built bundles served by the reference server: fetching, holds, delayed unloading, failures.</summary>
public sealed class BundleLoaderTests : ServedResourceTests
{
    private const string Panel = TestContent.PanelBundle;
    /// <summary>
    /// The bundle name also serves as the asset name. The operation is returned unfinished, so a
    /// test can look at the loader while the download is still running.
    /// </summary>
    private static BundleAssetOperation LoadTemplate(string bundle) => BundleLoader.LoadAssetAsync(bundle, bundle, typeof(ObjectTemplate));

    /// <summary>
    /// Each call leaves one hold on the bundle, which the test must give back with UnloadBundle if
    /// it wants the bundle to go.
    /// </summary>
    private void LoadAndWait(string bundle)
    {
        var operation = LoadTemplate(bundle);
        Resources.PumpUntil(() => operation.IsDone, bundle);
        Assert.NotNull(operation.GetAsset());
    }

    [Fact]
    public void A_bundle_asked_for_twice_while_downloading_is_fetched_once_and_arrives_with_two_holds()
    {
        Resources.Initialize(Server);
        // Slow keeps the answer back until Server.Release, which holds both loads in the
        // downloading state for the checks below.
        Server.SetFault(Panel, BundleFault.Slow);
        var first = LoadTemplate(Panel);
        var second = LoadTemplate(Panel);
        Resources.PumpUntil(() => Server.Hits(Panel) == 1, "the download to start");
        // Five more frames give a second request the chance to go out; the hit count at the end
        // would then be 2.
        Resources.StepFrames(5);
        Assert.Equal(2, BundleLoader.GetReferenceInLoading(Panel));
        Assert.False(first.IsDone);

        Server.Release(Panel);
        Resources.PumpUntil(() => first.IsDone && second.IsDone, "both loads");

        Assert.Equal(1, Server.Hits(Panel));
        // The two holds counted during the download move to the loaded bundle, so the loading
        // count drops from 2 to 0.
        Assert.Equal(2, BundleLoader.GetReferenceCount(Panel));
        Assert.Equal(0, BundleLoader.GetReferenceInLoading(Panel));
        Assert.Same(first.GetAsset(), second.GetAsset());
    }

    [Fact]
    public void A_released_bundle_held_again_within_the_delay_stays_in_memory()
    {
        Resources.Initialize(Server);
        LoadAndWait(Panel);
        LoadAndWait(Panel);
        BundleLoader.UnloadBundle(Panel);
        // The first release takes the holds from 2 to 1, which must not schedule anything; only
        // the second reaches 0.
        Assert.False(BundleLoader.IsScheduledForDispose(Panel));
        BundleLoader.UnloadBundle(Panel);
        Assert.True(BundleLoader.IsScheduledForDispose(Panel));

        // 2.5 seconds is still inside the delay, so the new load takes the waiting bundle back off
        // the schedule with a single hold.
        Resources.StepSeconds(2.5);
        LoadAndWait(Panel);
        Assert.False(BundleLoader.IsScheduledForDispose(Panel));
        Assert.Equal(1, BundleLoader.GetReferenceCount(Panel));

        // By now 7.5 seconds have passed since the release. The bundle would be gone if the old
        // schedule still counted, and one hit shows it was never fetched again.
        Resources.StepSeconds(5);
        Assert.True(BundleLoader.IsBundleLoaded(Panel));
        Assert.Equal(1, Server.Hits(Panel));
    }

    [Fact]
    public void A_released_bundle_is_unloaded_after_more_than_the_delay_only_once_nothing_is_in_flight()
    {
        Resources.Initialize(Server);
        LoadAndWait(Panel);
        BundleLoader.UnloadBundle(Panel);
        // Just short of the three-second delay, so the bundle must still be there.
        Resources.StepSeconds(2.9);
        Assert.True(BundleLoader.IsBundleLoaded(Panel));

        Server.SetFault(TestContent.PartBundle, BundleFault.Slow);
        var other = LoadTemplate(TestContent.PartBundle);
        Resources.PumpUntil(() => Server.Hits(TestContent.PartBundle) == 1, "the other download to start");
        // 4.9 seconds after the release the delay is over, but the part bundle is still
        // downloading and that holds back the unloading.
        Resources.StepSeconds(2);
        Assert.True(BundleLoader.IsBundleLoaded(Panel));

        Server.Release(TestContent.PartBundle);
        Resources.PumpUntil(() => other.IsDone, "the other download");
        // The delay has long run out, so a single frame after the last download is enough to
        // unload the panel.
        Resources.StepFrames(1);
        Assert.False(BundleLoader.IsBundleLoaded(Panel));
        Assert.False(BundleLoader.IsScheduledForDispose(Panel));
        Assert.True(BundleLoader.IsBundleLoaded(TestContent.PartBundle));
    }

    [Fact]
    public void A_bundle_whose_transfer_fails_is_fetched_four_times_per_load_that_asks_for_it()
    {
        var manager = Resources.Initialize(Server);
        Server.SetFault(Panel, BundleFault.Fail);
        var failed = 0;
        var loaded = 0;
        manager.LoadTemplateAsync(TestContent.Panel, _ => loaded++, () => failed++);
        Resources.PumpUntil(() => failed == 1, "the load to fail");

        Assert.Equal(0, loaded);
        Assert.Equal(1 + BundleLoader.MAX_RETRY_COUNT, Server.Hits(Panel));
        Assert.Equal(BundleLoader.MAX_RETRY_COUNT, Resources.Warnings.Count(w => w == "Retry download " + Panel));
        var error = BundleLoader.GetDownloadingError(Panel);
        Assert.StartsWith("Failed downloading bundle ui_panel.template from " + Server.AssetsUrl + "/AssetBundles/Android/ui_panel.template: ", error);
        Assert.Contains(error, Resources.Errors);

        // A later load asks the server again, with a fresh round of retries (it may be back), and the holds of the
        // failed loads were given back.
        manager.LoadTemplateAsync(TestContent.Panel, _ => loaded++, () => failed++);
        Resources.PumpUntil(() => failed == 2, "the second load to fail");
        Assert.Equal(2 * (1 + BundleLoader.MAX_RETRY_COUNT), Server.Hits(Panel));
        Assert.Equal(0, BundleLoader.GetReferenceInLoading(Panel));

        Server.Release(Panel);
        manager.LoadTemplateAsync(TestContent.Panel, _ => loaded++, () => failed++);
        Resources.PumpUntil(() => loaded == 1, "the load once the server answers");
        Assert.Null(BundleLoader.GetDownloadingError(Panel));
        Assert.Equal(1, BundleLoader.GetReferenceCount(Panel));
    }

    [Fact]
    public void A_bundle_answered_with_404_is_recorded_with_the_status_and_not_retried()
    {
        Resources.Initialize(Server);
        Server.SetFault(Panel, BundleFault.NotFound);
        var operation = LoadTemplate(Panel);
        Resources.PumpUntil(() => operation.IsDone, "the load to end");

        Assert.Null(operation.GetAsset());
        Assert.Equal("ui_panel.template is not a valid asset bundle. Code : 404", BundleLoader.GetDownloadingError(Panel));
        // Thirty further frames give a retry time to show up. A 404 is an answer, unlike a broken
        // transfer, so the hit count must stay at 1.
        Resources.StepFrames(30);
        Assert.Equal(1, Server.Hits(Panel));
        Assert.DoesNotContain(Resources.Warnings, w => w.StartsWith("Retry download", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forgotten_download_error_lets_the_bundle_be_fetched_again_with_the_right_hold_count()
    {
        var manager = Resources.Initialize(Server);
        Server.SetFault(Panel, BundleFault.NotFound);
        var failed = false;
        manager.LoadTemplateAsync(TestContent.Panel, null, () => failed = true);
        Resources.PumpUntil(() => failed, "the load to fail");

        // Both steps are needed before the second load: the server must serve the bundle again,
        // and the recorded error must be cleared, because a bundle with an error fails without
        // being fetched.
        Server.Release(Panel);
        manager.ResetDownloadError();
        SceneObject? made = null;
        manager.LoadTemplateAsync(TestContent.Panel, o => made = o, null);
        Resources.PumpUntil(() => made is not null, "the second load");

        Assert.Equal(2, Server.Hits(Panel));
        Assert.Null(BundleLoader.GetDownloadingError(Panel));
        // The failed load must have given its hold back; otherwise the count would be 2 here.
        Assert.Equal(1, BundleLoader.GetReferenceCount(Panel));
    }

    [Fact]
    public void An_asset_whose_bundle_has_a_dependency_waits_for_both_and_releases_both()
    {
        var manager = Resources.Initialize(Server);
        // Guards the test content: the assembly must list the part as its one dependency, or the
        // waiting below would prove nothing.
        Assert.Equal([TestContent.PartBundle], BundleLoader.Manifest!.GetAllDependencies(TestContent.AssemblyBundle));
        Server.SetFault(TestContent.PartBundle, BundleFault.Slow);
        SceneObject? made = null;
        manager.LoadTemplateAsync(TestContent.Assembly, o => made = o, null);
        // Only the part is delayed, so the assembly bundle arrives first. Ten frames with it in
        // memory and no object made show that the load waits for the dependency too.
        Resources.PumpUntil(() => BundleLoader.IsBundleLoaded(TestContent.AssemblyBundle), "the assembly bundle");
        Resources.StepFrames(10);
        Assert.Null(made);

        Server.Release(TestContent.PartBundle);
        Resources.PumpUntil(() => made is not null, "the assembly");
        Assert.NotNull(made!.Transform.Find("Inner"));
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.AssemblyBundle));
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.PartBundle));

        // Destroying the made object gives back the holds on both bundles at once, with no frame
        // in between, and 3.1 seconds then takes both past the delay.
        EngineObject.DestroyImmediate(made);
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.AssemblyBundle));
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.PartBundle));
        Resources.StepSeconds(3.1);
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.AssemblyBundle));
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.PartBundle));
    }

    [Fact]
    public void Every_object_of_a_template_with_a_dependency_gives_back_a_hold_on_the_dependency()
    {
        // Two holds on the assembly took two on its part; both releases must give both back.
        var manager = Resources.Initialize(Server);
        var made = new List<SceneObject>();
        manager.LoadTemplateAsync(TestContent.Assembly, made.Add, null);
        manager.LoadTemplateAsync(TestContent.Assembly, made.Add, null);
        Resources.PumpUntil(() => made.Count == 2, "both assemblies");
        Assert.Equal(2, BundleLoader.GetReferenceCount(TestContent.PartBundle));

        EngineObject.DestroyImmediate(made[0]);
        EngineObject.DestroyImmediate(made[1]);
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.PartBundle));
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.PartBundle));
    }

    [Fact]
    public void DisposeImmediate_unloads_every_released_bundle_whatever_its_time_of_release()
    {
        Resources.Initialize(Server);
        LoadAndWait(Panel);
        LoadAndWait(TestContent.PartBundle);
        BundleLoader.UnloadBundle(Panel);
        // The releases lie one second apart and both are inside the delay, so nothing but
        // DisposeImmediate can have unloaded the bundles.
        Resources.StepSeconds(1);
        BundleLoader.UnloadBundle(TestContent.PartBundle);

        BundleLoader.DisposeImmediate();

        Assert.False(BundleLoader.IsBundleLoaded(Panel));
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.PartBundle));
        Assert.False(BundleLoader.IsScheduledForDispose(Panel));
        // Asks the runtime's own bundle registry as well, since the loader could forget a bundle
        // that is still in memory.
        Assert.Null(BundleSystem.Of(Resources.World).GetLoaded(Panel));
        Assert.Empty(Resources.Errors);
    }

    [Fact]
    public void Releases_that_match_no_hold_are_logged_and_change_nothing()
    {
        Resources.Initialize(Server);
        BundleLoader.UnloadBundle("nothing.template");
        Assert.Contains("Unloading assetbundle is not found! nothing.template", Resources.Errors);

        LoadAndWait(Panel);
        BundleLoader.UnloadBundle(Panel);
        // The first release already took the count to 0 and scheduled the bundle. The second is
        // logged, and the count must stay at 0 rather than go to -1.
        BundleLoader.UnloadBundle(Panel);
        Assert.Contains("m_DictDispose has already contains ui_panel.template.", Resources.Errors);
        Assert.Equal(0, BundleLoader.GetReferenceCount(Panel));
    }

    [Fact]
    public void A_load_before_the_manifest_is_known_ends_at_once_with_no_asset_and_no_hold()
    {
        // Initialize is left out on purpose, so there is no manifest; the operation must end
        // within one frame instead of waiting for one, and no request reaches the server.
        var operation = LoadTemplate(Panel);
        Resources.StepFrames(1);

        Assert.True(operation.IsDone);
        Assert.Null(operation.GetAsset());
        Assert.False(operation.HoldsBundle);
        Assert.Contains(Resources.Errors, e => e.Contains("call Initialize() to load it first", StringComparison.Ordinal));
        Assert.Equal(0, Server.Hits(Panel));
    }

    [Fact]
    public void The_source_folder_ends_in_the_platform_folder()
    {
        BundleLoader.SetSourceBundleURL("http://host/assets/AssetBundles/");
        Assert.Equal("http://host/assets/AssetBundles/Android/", BundleLoader.BaseDownloadingURL);
    }

    [Fact]
    public void A_loader_made_after_the_first_was_destroyed_loads_the_same_bundles_again()
    {
        Resources.Initialize(Server);
        LoadAndWait(Panel);
        // Destroying the loader's scene object must take its bundles out of the runtime's registry
        // immediately, before a new loader asks for the same ones.
        EngineObject.DestroyImmediate(SceneObject.Find(nameof(BundleLoader)));
        Assert.Null(BundleSystem.Of(Resources.World).GetLoaded(Panel));

        var initialised = false;
        XResourceManager.Initialize(Server.AssetsUrl, () => initialised = true, null, false);
        // The load has to wait for this, because a load without a manifest ends with no asset.
        Resources.PumpUntil(() => initialised, "the second initialisation");
        LoadAndWait(Panel);
        // The hold taken through the destroyed loader must not carry over, so the count is 1, not
        // 2.
        Assert.Equal(1, BundleLoader.GetReferenceCount(Panel));
        Assert.Empty(Resources.Errors);
    }

    [Fact]
    public void A_bundle_released_while_it_is_still_arriving_comes_in_without_holds_and_is_unloaded_after_the_delay()
    {
        Resources.Initialize(Server);
        Server.SetFault(Panel, BundleFault.Slow);
        _ = LoadTemplate(Panel);
        Resources.PumpUntil(() => Server.Hits(Panel) == 1, "the download to start");
        // The bundle isn't in memory yet, so the release is taken from the loading count, which
        // goes from 1 to 0 while the download carries on.
        BundleLoader.UnloadBundle(Panel);
        Assert.Equal(0, BundleLoader.GetReferenceInLoading(Panel));

        Server.Release(Panel);
        Resources.PumpUntil(() => BundleLoader.IsBundleLoaded(Panel), "the bundle");
        // Arriving with no holds, the bundle goes straight onto the schedule and is unloaded like
        // any other released one.
        Assert.Equal(0, BundleLoader.GetReferenceCount(Panel));
        Assert.True(BundleLoader.IsScheduledForDispose(Panel));
        Resources.StepSeconds(3.2);
        Assert.False(BundleLoader.IsBundleLoaded(Panel));
        Assert.Empty(Resources.Errors);
    }

    [Fact]
    public void A_retried_download_that_succeeds_is_kept_in_the_device_cache()
    {
        Resources.Initialize(Server);
        // Only the first transfer fails, so the single retry succeeds: two hits, one warning and
        // no recorded error.
        Server.SetFault(Panel, BundleFault.Fail, times: 1);
        LoadAndWait(Panel);

        Assert.Equal(2, Server.Hits(Panel));
        Assert.Single(Resources.Warnings, w => w == "Retry download " + Panel);
        Assert.Null(BundleLoader.GetDownloadingError(Panel));
        // Exactly one file may remain, so the failed attempt must not leave one of its own beside
        // the good copy.
        Assert.Single(Directory.GetFiles(Path.Combine(Resources.CacheFolder, Panel), "*.bundle"));
    }
}
