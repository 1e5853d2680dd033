/*
 * Drives XResourceManager through real downloads and checks callbacks, request states, bundle
 * reference counts, log messages and server hits. The base class gives each test a bundle server
 * and a headless world. A typical test sets a fault on the server, starts loads, steps frames
 * until a callback or counter shows the outcome, then compares the manager's view with
 * BundleLoader's and the server's. Faults have to be set before the load that should meet them,
 * because the server picks its answer when the request arrives. Checks made straight after a call,
 * with no frame stepped, cover what that call does synchronously.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;
using Vexel3D.Tests.Resources.Support;

namespace Vexel3D.Tests.Resources;

/// <summary>The resource manager: names, slots, the queue, cancelling, the network, settings and the release of unused assets.</summary>
public sealed partial class XResourceManagerTests : ServedResourceTests
{
    /// <summary>
    /// Five extra templates give Block_0 to Block_4, the range that the queue tests loop over.
    /// xUnit builds a new instance for each test case, so hit counts and faults start empty every
    /// time.
    /// </summary>
    public XResourceManagerTests()
        : base(extraTemplates: 5)
    {
    }

    /// <summary>
    /// Has to match the names TestContent.Sources gives its extra templates, or the loads would ask
    /// for bundles that were not built.
    /// </summary>
    private static string Block(int i) => $"Block_{i}";

    /// <summary>
    /// The name under which the server counts and faults a block: lower-cased, with the template
    /// suffix. Server.Hits compares ordinally, so passing Block(i) instead would read 0 and let a
    /// "was not requested" check pass for nothing.
    /// </summary>
    private static string BlockBundle(int i) => $"block_{i}.template";

    /// <summary>
    /// The asset name is the whole name in lower case plus a suffix chosen by type: "config_System"
    /// as Json becomes "config_system.json". Letters outside ASCII are lowered too, and an empty
    /// name leaves the bare suffix ".json".
    /// </summary>
    [Theory]
    [InlineData("UI_Loading", XResourceType.Template, "ui_loading.template")]
    [InlineData("config_System", XResourceType.Json, "config_system.json")]
    [InlineData("BIMBridge", XResourceType.Scene, "bimbridge.vexel")]
    [InlineData("Boot", XResourceType.Lua, "boot.lua.txt")]
    [InlineData("Ärger_1-Ü", XResourceType.Template, "ärger_1-ü.template")]
    [InlineData("", XResourceType.Json, ".json")]
    public void A_load_asks_for_the_lower_cased_name_with_the_suffix_of_its_kind(string name, XResourceType type, string expected)
    {
        // The manager is added directly, without Initialize, and no frame is stepped: the name and
        // type are read from the request as the load call returns it.
        var manager = new SceneObject("Resources").AddComponent<XResourceManager>();
        var request = type switch
        {
            XResourceType.Template => manager.LoadTemplateAsync(name, null, null),
            XResourceType.Json => manager.LoadJsonAsync(name, null, null),
            XResourceType.Scene => manager.LoadSceneAsync(name, null, null, false),
            _ => manager.LoadLuaAsync(name, null, null),
        };

        Assert.Equal(expected, request.AssetName);
        Assert.Equal(type, request.Type);
        if (request is XLoadingSceneRequest scene)
        {
            // The scene request also keeps the name as the caller wrote it, so "BIMBridge" stays
            // in sceneName while AssetName is "bimbridge.vexel".
            Assert.Equal(name, scene.sceneName);
        }
    }

    /// <summary>
    /// Integer half of the cores, kept within 2 and 4: 1 core gives 0 and is raised to 2, 5 gives
    /// 2, 6 gives 3, and 64 gives 32, which is cut to 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(8, 4)]
    [InlineData(64, 4)]
    public void Loading_slots_are_half_the_cores_from_two_to_four(int cores, int slots) =>
        Assert.Equal(slots, XResourceManager.MaxLoadingCountFor(cores));

    /// <summary>
    /// Five held loads against 4 or 2 slots leave 1 or 3 waiting. Slots are taken in request order,
    /// so indexes 0 to slots - 1 run and index slots is the first to wait.
    /// </summary>
    [Theory]
    [InlineData(8, 4)]
    [InlineData(2, 2)]
    public void Loads_beyond_the_slots_wait_in_order_and_start_as_slots_free(int cores, int slots)
    {
        var manager = Resources.Initialize(Server);
        // Set explicitly so that the outcome does not depend on the cores of the machine running
        // the test.
        manager.MaxLoadingCount = XResourceManager.MaxLoadingCountFor(cores);
        for (var i = 0; i < 5; i++)
        {
            // Holding the answers keeps the slots occupied, so the counts below cannot change
            // while they are being checked.
            Server.SetFault(BlockBundle(i), BundleFault.Slow);
        }

        var order = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            manager.LoadTemplateAsync(Block(i), o => order.Add(o.Name), null);
        }

        // No frame has been stepped since the loads were requested, so slots are handed out inside
        // the load call and the rest are queued there.
        Assert.Equal(slots, manager.LoadingCount);
        Assert.Equal(5 - slots, manager.WaitingCount);
        // Waits for the last load that has a slot to reach the server, then steps five more frames
        // so that a load wrongly started beyond the limit would have time to show up as a hit.
        Resources.PumpUntil(() => Server.Hits(BlockBundle(slots - 1)) == 1, "the running downloads");
        Resources.StepFrames(5);
        Assert.Equal(0, Server.Hits(BlockBundle(slots)));

        // Freeing one slot must start exactly the next in line. With 2 slots, Block_0 ends and
        // Block_2 starts, so Block_1 and Block_2 run and LoadingCount is 2 again.
        Server.Release(BlockBundle(0));
        Resources.PumpUntil(() => Server.Hits(BlockBundle(slots)) == 1, "the first waiting load to start");
        Assert.Equal([Block(0)], order);
        Assert.Equal(slots, manager.LoadingCount);

        for (var i = 1; i < 5; i++)
        {
            // This also covers blocks not requested yet: Release clears the fault, so their later
            // requests are answered at once. The final order is not checked, since several
            // downloads then run side by side.
            Server.Release(BlockBundle(i));
        }

        Resources.PumpUntil(() => order.Count == 5, "every load");
        Assert.False(manager.IsLoading);
    }

    /// <summary>
    /// With one slot, Block_0 holds the queue while Block_1 is cancelled behind it. Block_2 must
    /// then load without Block_1 reaching the server or calling either callback.
    /// </summary>
    [Fact]
    public void A_waiting_request_cancelled_before_its_turn_calls_nothing_and_the_next_starts_in_its_place()
    {
        var manager = Resources.Initialize(Server);
        manager.MaxLoadingCount = 1;
        Server.SetFault(BlockBundle(0), BundleFault.Slow);
        var made = new List<string>();
        var failures = 0;
        manager.LoadTemplateAsync(Block(0), o => made.Add(o.Name), () => failures++);
        var cancelled = manager.LoadTemplateAsync(Block(1), o => made.Add(o.Name), () => failures++);
        manager.LoadTemplateAsync(Block(2), o => made.Add(o.Name), () => failures++);

        manager.CancelLoadingRequest(cancelled);
        // Cancelling only marks the request here; Block_0 still occupies the slot, so the queue
        // has not moved yet.
        Assert.Equal(XLoadingRequestState.Dirty, cancelled.State);
        Server.Release(BlockBundle(0));
        Resources.PumpUntil(() => made.Count == 2, "the other loads");

        Assert.Equal([Block(0), Block(2)], made);
        Assert.Equal(0, failures);
        Assert.Equal(0, Server.Hits(BlockBundle(1)));
        // Once the queue has passed the cancelled request its AssetName is empty, so code that
        // keeps a request must not rely on its name afterwards.
        Assert.Equal(string.Empty, cancelled.AssetName);
    }

    /// <summary>
    /// Cancels a load that already has its slot, in two situations: the bundle is still being
    /// downloaded (false), or an earlier object already holds it (true). The cancelled load must
    /// give back its own hold and no other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_cancelled_while_loading_calls_nothing_and_leaves_the_holds_as_they_were(bool heldBefore)
    {
        var manager = Resources.Initialize(Server);
        SceneObject? kept = null;
        if (heldBefore)
        {
            manager.LoadTemplateAsync(TestContent.Panel, o => kept = o, null);
            Resources.PumpUntil(() => kept is not null, "the first object");
        }
        else
        {
            // Keeps the download open on the server, so that the cancel falls in the middle of it.
            Server.SetFault(TestContent.PanelBundle, BundleFault.Slow);
        }

        var calls = 0;
        // Both callbacks raise the same counter, so zero at the end rules out success and failure
        // alike.
        var request = manager.LoadTemplateAsync(TestContent.Panel, _ => calls++, () => calls++);
        Assert.Equal(XLoadingRequestState.Loading, request.State);
        manager.CancelLoadingRequest(request);
        // When the bundle was loaded beforehand nothing is held, and Release then merely sets the
        // fault to None.
        Server.Release(TestContent.PanelBundle);
        Resources.PumpUntil(() => !manager.IsLoading, "the cancelled load to end");
        Resources.StepFrames(3);

        Assert.Equal(0, calls);
        // The kept object accounts for the one remaining hold. Without it the count falls to 0 and
        // the bundle is scheduled for disposal.
        Assert.Equal(heldBefore ? 1 : 0, BundleLoader.GetReferenceCount(TestContent.PanelBundle));
        Assert.Equal(!heldBefore, BundleLoader.IsScheduledForDispose(TestContent.PanelBundle));
        // One hit in both cases: the second load reuses the bundle already held, and in the other
        // case the cancel does not cause another request.
        Assert.Equal(1, Server.Hits(TestContent.PanelBundle));
    }

    /// <summary>
    /// Names are matched against the full AssetName, suffix included: "Block_1" matches nothing,
    /// while "block_1.template" cancels b. An empty string cancels the running request as well as
    /// the waiting ones.
    /// </summary>
    [Fact]
    public void Cancelling_by_name_marks_only_the_requests_of_that_full_name_and_an_empty_name_marks_all()
    {
        var manager = Resources.Initialize(Server);
        // One slot puts a in Loading and leaves b and c in Waiting, so both states are covered.
        manager.MaxLoadingCount = 1;
        var a = manager.LoadTemplateAsync(Block(0), null, null);
        var b = manager.LoadTemplateAsync(Block(1), null, null);
        var c = manager.LoadJsonAsync(TestContent.Config, null, null);

        manager.CancelAllLoadingRequest(Block(1));
        Assert.Equal(XLoadingRequestState.Loading, a.State);
        Assert.Equal(XLoadingRequestState.Waiting, b.State);

        manager.CancelAllLoadingRequest(BlockBundle(1));
        Assert.Equal(XLoadingRequestState.Dirty, b.State);
        Assert.Equal(XLoadingRequestState.Waiting, c.State);

        manager.CancelAllLoadingRequest(string.Empty);
        Assert.Equal(XLoadingRequestState.Dirty, a.State);
        Assert.Equal(XLoadingRequestState.Dirty, c.State);
        // A null request is accepted and ignored. The pump that follows shows that cancelled
        // requests still leave the queue and free the slot.
        manager.CancelLoadingRequest(null);
        Resources.PumpUntil(() => !manager.IsLoading, "the queue to empty");
    }

    [Fact]
    public void Json_script_and_scene_loads_hand_over_their_content()
    {
        var manager = Resources.Initialize(Server);
        string? json = null;
        byte[]? script = null;
        var sceneLoaded = false;
        manager.LoadJsonAsync(TestContent.Config, t => json = t, null);
        manager.LoadLuaAsync(TestContent.Script, b => script = b, null);
        manager.LoadSceneAsync(TestContent.Scene, () => sceneLoaded = true, null, false);
        Resources.PumpUntil(() => json is not null && script is not null && sceneLoaded, "the three loads");

        Assert.Equal(TestContent.ConfigText, json);
        Assert.Equal(TestContent.ScriptText, Encoding.UTF8.GetString(script!));
        Assert.Equal("Yard", Resources.World.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Crane"));

        // The scene keeps its hold, as it is built on its bundle's assets; a text is the caller's once handed over,
        // so its bundle is given back (before, every text load added a hold for the rest of the run).
        Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.SceneBundle));
        Assert.Equal(0, BundleLoader.GetReferenceCount(TestContent.ConfigBundle));
        Assert.True(BundleLoader.IsScheduledForDispose(TestContent.ConfigBundle));
        Assert.Equal([TestContent.SceneBundle], manager.OpenSceneBundles);
        // The scene load was not additive, so it replaced the open scene; the manager has to
        // outlive that change to serve later loads.
        Assert.True(EngineObject.IsAlive(manager), "the manager survives the scene change");
    }

    [Fact]
    public void A_scene_loaded_in_place_of_the_open_ones_gives_their_holds_back_and_an_additive_one_adds_its_own()
    {
        // Regression: every scene load kept its hold for good, so a soak of scene switches grew the holds without end.
        var manager = Resources.Initialize(Server);
        // Each round replaces the scene of the round before. A hold that was not given back would
        // show as 2 in the second round and 3 in the third.
        for (var i = 0; i < 3; i++)
        {
            var loaded = false;
            manager.LoadSceneAsync(TestContent.Scene, () => loaded = true, null, false);
            Resources.PumpUntil(() => loaded, "the scene");
            Assert.Equal(1, BundleLoader.GetReferenceCount(TestContent.SceneBundle));
        }

        var added = false;
        manager.LoadSceneAsync(TestContent.Scene, () => added = true, null, true);
        Resources.PumpUntil(() => added, "the additive scene");

        // One hold for the scene left by the loop and one for the added copy; the same bundle is
        // listed once per open scene, not once per name.
        Assert.Equal(2, BundleLoader.GetReferenceCount(TestContent.SceneBundle));
        Assert.Equal([TestContent.SceneBundle, TestContent.SceneBundle], manager.OpenSceneBundles);
    }

    /// <summary>
    /// TestContent builds no scene called "Missing", and no fault is set, so the 404 in the error
    /// text comes from the reference server itself.
    /// </summary>
    [Fact]
    public void A_scene_whose_bundle_cannot_be_had_calls_only_its_failure_callback()
    {
        var manager = Resources.Initialize(Server);
        var loaded = false;
        var failed = false;
        manager.LoadSceneAsync("Missing", () => loaded = true, () => failed = true, false);
        Resources.PumpUntil(() => failed, "the failure");

        Assert.False(loaded);
        Assert.Equal("missing.vexel is not a valid asset bundle. Code : 404", BundleLoader.GetDownloadingError("missing.vexel"));
        Assert.Equal(0, BundleLoader.GetReferenceInLoading("missing.vexel"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_queue_goes_on()
    {
        var manager = Resources.Initialize(Server);
        // With a single slot, a throwing callback that failed to free it would leave the second
        // load waiting until the pump times out.
        manager.MaxLoadingCount = 1;
        string? second = null;
        manager.LoadJsonAsync(TestContent.Config, _ => throw new InvalidOperationException("boom"), null);
        manager.LoadJsonAsync(TestContent.Config, t => second = t, null);
        Resources.PumpUntil(() => second is not null, "the second load");

        Assert.Contains(Resources.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.False(manager.IsLoading);
    }

    [Fact]
    public void Without_network_a_remote_load_calls_the_network_callback_and_neither_request_callback()
    {
        var offline = 0;
        var initialised = false;
        // Initialised directly, because ResourceWorld.Initialize passes null for the network
        // callback counted here.
        var manager = XResourceManager.Initialize(Server.AssetsUrl, () => initialised = true, () => offline++, false);
        Resources.PumpUntil(() => initialised, "the initialisation");
        // Switched off only after the manifest has arrived, so the loads are what meets the
        // missing network, not the initialisation.
        Resources.SetNetwork(false);

        var calls = 0;
        var first = manager.LoadJsonAsync(TestContent.Config, _ => calls++, () => calls++);
        var second = manager.LoadTemplateAsync(TestContent.Panel, _ => calls++, () => calls++);
        Resources.StepFrames(10);

        // The network callback runs once for each refused load, while the error is logged once for
        // the whole outage.
        Assert.Equal(2, offline);
        Assert.Equal(0, calls);
        Assert.Equal(XLoadingRequestState.Dirty, first.State);
        Assert.Equal(XLoadingRequestState.Dirty, second.State);
        Assert.False(manager.IsLoading);
        Assert.Single(Resources.Errors, e => e == "Network is not available!");
        Assert.Equal(0, Server.Hits(TestContent.ConfigBundle));
    }

    [Fact]
    public void When_the_network_comes_back_the_first_load_logs_it_and_the_download_errors_are_forgotten()
    {
        var manager = Resources.Initialize(Server);
        Server.SetFault(TestContent.ConfigBundle, BundleFault.Fail);
        var failed = false;
        manager.LoadJsonAsync(TestContent.Config, null, () => failed = true);
        Resources.PumpUntil(() => failed, "the failure");
        Assert.NotNull(BundleLoader.GetDownloadingError(TestContent.ConfigBundle));

        // The load made while offline matters: it is the one that meets the outage, so that the
        // next load can report the return. Release comes before that last load so its download
        // succeeds.
        Resources.SetNetwork(false);
        manager.LoadJsonAsync(TestContent.Config, null, null);
        Resources.SetNetwork(true);
        Server.Release(TestContent.ConfigBundle);
        string? text = null;
        manager.LoadJsonAsync(TestContent.Config, t => text = t, null);

        // Checked before another frame is stepped: the message is logged and the old error cleared
        // by the time the load call returns.
        Assert.Single(Resources.Infos, i => i == "Network is available now!");
        Assert.Null(BundleLoader.GetDownloadingError(TestContent.ConfigBundle));
        Resources.PumpUntil(() => text is not null, "the load after the network came back");
        // The offline load sends nothing and the last one needs a single request, which leaves
        // four for the failing load: the download is tried again after a transport error before
        // the failure callback runs.
        Assert.Equal(5, Server.Hits(TestContent.ConfigBundle));
    }

    [Fact]
    public void Initialising_without_network_calls_the_network_callback_only()
    {
        // ResourceWorld starts with the network reachable, so it has to be switched off before
        // Initialize. No request for the manifest bundle may then reach the server.
        Resources.SetNetwork(false);
        var offline = 0;
        var initialised = false;
        XResourceManager.Initialize(Server.AssetsUrl, () => initialised = true, () => offline++, false);
        Resources.StepFrames(10);

        Assert.Equal(1, offline);
        Assert.False(initialised);
        Assert.Equal(0, Server.Hits(BundleLoader.PLATFORM_FOLDER));
    }

    [Fact]
    public void An_empty_url_is_refused()
    {
        var initialised = false;
        XResourceManager.Initialize(string.Empty, () => initialised = true, null, false);
        // A few frames give a wrongly started initialisation the chance to call back before the
        // check.
        Resources.StepFrames(5);

        Assert.False(initialised);
        Assert.Contains("URL is null or empty.", Resources.Errors);
    }

    [Fact]
    public void AServer_without_the_manifest_bundle_fails_the_initialisation()
    {
        Server.SetFault(BundleLoader.PLATFORM_FOLDER, BundleFault.NotFound);
        var initialised = false;
        XResourceManager.Initialize(Server.AssetsUrl, () => initialised = true, null, false);
        // The success callback must stay silent, so the error log is what shows that the attempt
        // has ended.
        Resources.PumpUntil(() => Resources.Errors.Contains("Load bundle manifest failed!"), "the failure");

        Assert.False(initialised);
        Assert.Contains("Android is not a valid asset bundle. Code : 404", Resources.Errors);
    }

    [Fact]
    public void The_remote_source_is_the_asset_url_followed_by_the_bundles_and_platform_folders()
    {
        Resources.Initialize(Server);
        Assert.Equal(Server.AssetsUrl + "/AssetBundles/Android/", BundleLoader.BaseDownloadingURL);
        Assert.False(BundleLoader.IsLoadingFromLocal);
        Assert.True(XResourceManager.Instance!.IsRemoteAssets);
    }

    /// <summary>
    /// Negative delays are raised to 0. The value set on the manager is read back from BundleLoader
    /// too, as that is where disposal is timed.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void The_dispose_delay_is_stored_as_zero_or_more(int value, int stored)
    {
        var manager = Resources.Initialize(Server);
        manager.DisposeWaitTime = value;
        Assert.Equal(stored, manager.DisposeWaitTime);
        Assert.Equal(stored, BundleLoader.DisposeWaitTime);
    }

    [Fact]
    public void Without_automatic_unloading_a_released_bundle_stays_until_disposed_at_once()
    {
        var manager = Resources.Initialize(Server);
        manager.AutoUnloadAssets = false;
        SceneObject? made = null;
        manager.LoadTemplateAsync(TestContent.Panel, o => made = o, null);
        Resources.PumpUntil(() => made is not null, "the template");
        EngineObject.DestroyImmediate(made);
        // Moves game time on without real waiting. The destroyed object no longer needs the
        // bundle, yet it stays loaded until DisposeImmediate is called.
        Resources.StepSeconds(5);
        Assert.True(BundleLoader.IsBundleLoaded(TestContent.PanelBundle));

        manager.DisposeImmediate();
        Assert.False(BundleLoader.IsBundleLoaded(TestContent.PanelBundle));
    }

    [Fact]
    public void Replacing_the_network_callback_is_logged_and_replaces_it()
    {
        var manager = Resources.Initialize(Server);
        Action first = () => { };
        Action second = () => { };
        // Initialize was given no network callback, so this first assignment replaces null and
        // logs nothing. The second one replaces a live callback: it is logged, but still takes
        // effect.
        manager.OnNetworkNotAvailable = first;
        Assert.Empty(Resources.Errors);
        manager.OnNetworkNotAvailable = second;

        Assert.Same(second, manager.OnNetworkNotAvailable);
        Assert.Contains("OnNetworkNotAvailable has been replaced but it's not null!", Resources.Errors);
    }

    [Fact]
    public void Settings_and_immediate_unloading_are_refused_while_loads_are_pending()
    {
        var manager = Resources.Initialize(Server);
        // The held download keeps one load pending through the three calls below.
        Server.SetFault(TestContent.PanelBundle, BundleFault.Slow);
        manager.LoadTemplateAsync(TestContent.Panel, null, null);

        manager.DebugEnabled = true;
        manager.DisposeImmediate();
        XResourceManager.Initialize(Server.AssetsUrl, () => Assert.Fail("initialised again"), null, false);
        Resources.StepFrames(1);

        Assert.False(manager.DebugEnabled);
        // One error for each refused call: the DebugEnabled setter, DisposeImmediate and
        // Initialize. The leading 1 is the number of pending loads.
        Assert.Equal(3, Resources.Errors.Count(e => e == "1 assets is loading..."));
        Server.Release(TestContent.PanelBundle);
        Resources.PumpUntil(() => !manager.IsLoading, "the load");
    }

    [Fact]
    public void With_debugging_a_burst_of_loads_ends_with_one_cost_log()
    {
        var manager = Resources.Initialize(Server);
        manager.DebugEnabled = true;
        var done = 0;
        manager.LoadTemplateAsync(TestContent.Panel, _ => done++, null);
        manager.LoadJsonAsync(TestContent.Config, _ => done++, null);
        manager.LoadLuaAsync(TestContent.Script, _ => done++, null);
        Resources.PumpUntil(() => done == 3, "the burst");
        // The last callback may run before the cost is logged, so two more frames are stepped.
        Resources.StepFrames(2);

        Assert.Contains("TryStartLoad : ui_panel.template", Resources.Infos);
        Assert.Contains("TryStartLoad : boot.lua.txt", Resources.Infos);
        // Three loads requested together count as one burst, so a separate cost line for each load
        // would fail here.
        var cost = Assert.Single(Resources.Infos, i => i.StartsWith("Loading assets cost ", StringComparison.Ordinal));
        Assert.Matches(CostPattern(), cost);

        var release = manager.UnloadUnusedAssetsAsync();
        Resources.PumpUntil(() => release!.IsDone, "the release");
        Assert.Contains("Start UnloadUnusedAssetsAsyncInternal", Resources.Infos);
        Assert.Contains("Finish UnloadUnusedAssetsAsyncInternal, WaitForLoad Count is 0", Resources.Infos);
    }

    [Fact]
    public void Loads_asked_for_while_releasing_unused_assets_are_dropped_and_a_second_release_is_refused()
    {
        var manager = Resources.Initialize(Server);
        // The release counts as running from the moment this call returns; the load and the second
        // release below are refused without a frame in between.
        var release = manager.UnloadUnusedAssetsAsync();
        Assert.NotNull(release);
        var calls = 0;
        var dropped = manager.LoadJsonAsync(TestContent.Config, _ => calls++, () => calls++);
        Assert.Null(manager.UnloadUnusedAssetsAsync());

        Assert.Equal(XLoadingRequestState.Dirty, dropped.State);
        Assert.Contains("Can not load assets while unloading unused assets!", Resources.Warnings);
        Assert.Contains("Can not start other unload operation while unloading assets.", Resources.Errors);
        Resources.PumpUntil(() => release!.IsDone, "the release");

        string? text = null;
        manager.LoadJsonAsync(TestContent.Config, t => text = t, null);
        Resources.PumpUntil(() => text is not null, "a load after the release");
        // Checked last, after many frames, so a late callback from the dropped request would be
        // caught as well. A dropped load is not retried; the caller has to ask again.
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Unlike loads requested during a release, which are dropped, a request queued before it stays
    /// queued. Block_1 waits behind Block_0 in the single slot when the release starts.
    /// </summary>
    [Fact]
    public void Requests_already_waiting_when_a_release_starts_keep_their_place_and_load_after_it()
    {
        var manager = Resources.Initialize(Server);
        manager.MaxLoadingCount = 1;
        Server.SetFault(BlockBundle(0), BundleFault.Slow);
        var made = new List<string>();
        manager.LoadTemplateAsync(Block(0), o => made.Add(o.Name), null);
        manager.LoadTemplateAsync(Block(1), o => made.Add(o.Name), null);
        Server.Release(BlockBundle(0));
        // Pump returns as soon as the condition holds, without another frame, so the release
        // starts right after the bundle arrives.
        Resources.PumpUntil(() => BundleLoader.IsBundleLoaded(BlockBundle(0)), "the first bundle");

        // The first load completes in the frame the release does.
        Assert.NotNull(manager.UnloadUnusedAssetsAsync());
        Resources.PumpUntil(() => made.Count == 2, "both loads");

        Assert.Equal([Block(0), Block(1)], made);
        Assert.DoesNotContain("Can not load assets while unloading unused assets!", Resources.Warnings);
    }

    /// <summary>
    /// Accepts a whole number, a fraction or a negative exponent, such as "0.25" or "1.5E-05",
    /// since very short times may be printed in exponent form. The decimal separator has to be a
    /// point.
    /// </summary>
    [GeneratedRegex(@"^Loading assets cost [0-9]+(\.[0-9]+)?(E-?[0-9]+)? seconds\.$")]
    private static partial Regex CostPattern();
}
