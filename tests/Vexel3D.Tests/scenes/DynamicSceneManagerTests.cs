/*
 * Runs the streaming manager end to end against real bundles, from the first loading of scene
 * configurations to refresh, reset and failure. xunit makes a new instance of the class for each
 * test, so `_world` belongs to one test and is thrown away after it. A test adds its
 * configurations first, then calls `Start`, which builds the bundles and brings up the resource
 * manager, and after that makes a manager. `Build` initialises that manager and pumps frames until
 * the placeholders are handed over, while tests of the loading phase call `Initialize` themselves.
 * Results are read from the manager's state, the placeholders and the captured log.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;

namespace Vexel3D.Tests;

/// <summary>Initialising, building, resetting and the failures of the streaming manager.</summary>
public sealed class DynamicSceneManagerTests : IDisposable
{
    /// <summary>
    /// The points lie 2000 apart on X, which is the default block range of `NewManager`, so a test
    /// with an inside offset of 0 can show one without the other.
    /// </summary>
    private static readonly Vector3[] TwoBlocks = [new(100, 0, 100), new(2100, 0, 100)];

    private readonly StreamingWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Queries the log again at each access, so a test can read it both before and after a step and
    /// compare the counts.
    /// </summary>
    private IReadOnlyList<string> Errors => _world.Env.Log.Messages(LogLevel.Error);

    [Fact]
    public void Initialising_loads_the_configurations_builds_the_tree_and_hands_over_every_placeholder()
    {
        // RoadA holds two placeholders and RoadB one, which gives the total of 3 checked below.
        _world.AddConfig("RoadA", StreamingWorld.ConfigAt(TwoBlocks)).AddConfig("RoadB", StreamingWorld.ConfigAt(new Vector3(5000, 0, 5000))).Start();
        var manager = _world.NewManager();
        DynamicSceneObject[]? placeholders = null;

        manager.Initialize(["RoadA", "RoadB"], p => placeholders = p, null);
        // Nothing has been pumped since the call, so the manager is still waiting for its texts
        // here. The callback can only be seen after frames have been stepped.
        Assert.Equal(LoadingState.Loading, manager.State);
        Assert.True(manager.bIsLoading);
        _world.Env.PumpUntil(() => placeholders is not null, "the scene to be built");

        Assert.Equal(LoadingState.Loaded, manager.State);
        Assert.False(manager.bIsLoading);
        Assert.Equal(3, placeholders!.Length);
        Assert.Equal(placeholders, manager.Placeholders);
        Assert.All(placeholders, p => Assert.Equal((StreamingWorld.Template, LoadingState.Unloaded, false), (p.AssetName, p.State, p.Visible)));
        var root = manager.GetRootObject("RoadA")!;
        Assert.Equal("RoadA", root.Name);
        Assert.Equal(2, root.Transform.Find("Model/Group")!.ChildCount);
        // Three steps up lead from the placeholder to its group, the model root and the
        // configuration's root. Index 2 belonging to RoadB shows that the array follows the order
        // of the names, RoadA filling 0 and 1.
        Assert.Same(placeholders[2].Transform.Parent!.Parent!.Parent, manager.GetRootObject("RoadB")!.Transform);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Placeholders_are_named_as_their_templates_and_placed_by_their_group()
    {
        var config = StreamingWorld.ConfigAt(new Vector3(10, 0, 20));
        config.arraySceneObjectRootData[0].position = new Vector3(1000, 5, 0);
        config.arraySceneObjectRootData[0].rotation = new Vector3(0, 90, 0);
        // The scale is set on the model entry and not on its group, so it must turn up in the
        // placeholder's own local scale.
        config.arraySceneObjectRootData[0].arraySceneObjectData[0].scale = new Vector3(2, 2, 2);
        _world.AddConfig("Road", config).Start();

        var dso = Assert.Single(_world.Build(_world.NewManager(), "Road"));

        Assert.Equal(StreamingWorld.Template, dso.Name);
        Assert.Equal("Group", dso.Transform.Parent!.Name);
        Assert.Equal(new Vector3(2, 2, 2), dso.Transform.LocalScale);
        // Turned a quarter about Y, the group maps local +Z onto world +X and local +X onto world -Z.
        var world = dso.Transform.Position;
        // The local offset (10, 0, 20) turns into (20, 0, -10), and adding the group position
        // (1000, 5, 0) gives (1020, 5, -10).
        Assert.Equal(1020, world.X, 3);
        Assert.Equal(-10, world.Z, 3);
    }

    [Fact]
    public void A_scale_missing_from_the_text_counts_as_unit_scale_and_is_warned_of_once_per_configuration()
    {
        // Written as raw text because a scale has to be absent: the group and its first model have
        // none, and the second model has an explicit zero. "Scaled" sets every scale and so must
        // add no warning.
        _world.AddConfig("Road", """
            { "modelRoot": "Model", "arraySceneObjectRootData": [ { "objName": "G", "position": { "x": 0, "y": 0, "z": 4000 },
              "arraySceneObjectData": [ { "assetName": "StreamProp_0", "position": { "x": 3000, "y": 0, "z": 0 } },
                                        { "assetName": "StreamProp_0", "position": { "x": 3100, "y": 0, "z": 0 }, "scale": { "x": 0, "y": 0, "z": 0 } } ] } ] }
            """).AddConfig("Scaled", StreamingWorld.ConfigAt(new Vector3(5000, 0, 5000))).Start();

        var placeholders = _world.Build(_world.NewManager(), "Road", "Scaled");

        Assert.All(placeholders, p => Assert.Equal(Vector3.One, p.Transform.LossyScale));
        // The group contributes z 4000 and the model x 3000. A group left at scale zero would have
        // collapsed the model's offset.
        Assert.Equal(new Vector3(3000, 0, 4000), placeholders[0].Transform.Position);
        var warning = Assert.Single(_world.Env.Log.Messages(LogLevel.Warning), m => m.Contains("without a scale", StringComparison.Ordinal));
        // The 3 counts group G, the model without a scale and the model with a zero one. They are
        // gathered into a single message, not one each.
        Assert.Equal("Scene config Road has 3 groups or models without a scale (or a zero one); they are shown at unit scale.", warning);
    }

    /// <summary>
    /// Each row is position, rotation, scale. The first three set one vector alone, the fourth
    /// combines them, and the last leaves them all zero, which must give an untouched root.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RootTransforms => new()
    {
        { new Vector3(100, 5, -50), Vector3.Zero, Vector3.Zero },
        { Vector3.Zero, new Vector3(0, 90, 0), Vector3.Zero },
        { Vector3.Zero, Vector3.Zero, new Vector3(2, 2, 2) },
        { new Vector3(100, 5, -50), new Vector3(0, 45, 0), new Vector3(3, 3, 3) },
        { Vector3.Zero, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RootTransforms))]
    public void The_root_takes_each_configured_vector_that_is_not_zero_while_the_model_root_stays_at_the_origin(Vector3 position, Vector3 rotation, Vector3 scale)
    {
        var config = StreamingWorld.ConfigAt(new Vector3(3000, 0, 3000));
        config.rootPosition = position;
        config.rootRotation = rotation;
        config.rootScale = scale;
        // The point group sits at x 10 and its point at z 5 within it, so the point is at (10, 0,
        // 5) as seen from the root.
        config.arrayPointDataGroup = [new PointDataGroup { pointRootName = "Piles", pointRootPosition = new Vector3(10, 0, 0), arrayPointData = [new PointData { name = "K1", position = new Vector3(0, 0, 5) }] }];
        _world.AddConfig("Road", config).Start();
        var manager = _world.NewManager();

        var dso = Assert.Single(_world.Build(manager, "Road"));

        var root = manager.GetRootObject("Road")!.Transform;
        Assert.Equal(position, root.Position);
        AssertClose(rotation, root.EulerAngles);
        // A zero scale counts as not configured, so the root keeps unit scale instead of shrinking
        // everything below it to nothing.
        Assert.Equal(scale == Vector3.Zero ? Vector3.One : scale, root.LocalScale);
        var modelRoot = root.Find("Model")!;
        // The model root is a child of the placed root, yet its world pose must be the identity.
        // Its local transform therefore has to cancel the root's, which brings in rounding and
        // calls for a tolerance.
        AssertClose(Vector3.Zero, modelRoot.Position);
        AssertClose(Vector3.Zero, modelRoot.EulerAngles);
        AssertClose(Vector3.One, modelRoot.LossyScale);
        // With the model root held at the origin, the placeholder keeps its configured world
        // position whatever the root's placement.
        AssertClose(new Vector3(3000, 0, 3000), dso.Transform.Position);

        // Points hang under the root itself and follow its placement.
        var point = root.Find("Piles/K1")!;
        // In the row that only scales by 2, for example, the point lands at (20, 0, 10), while the
        // model above stays at (3000, 0, 3000).
        AssertClose(root.TransformPoint(new Vector3(10, 0, 5)), point.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Passes when the vectors lie less than 0.01 apart. Angles are compared as plain numbers
        // too, so 359.999 would not count as close to 0.
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_second_initialisation_is_refused_while_loading_and_while_loaded()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        manager.Initialize(["Road"], null, null);
        // No frame runs between the two calls, so this one surely meets a manager that is still
        // loading.
        manager.Initialize(["Road"], null, null);
        Assert.Single(Errors, "Can not initialize DynamicSceneManager again while it's loading.");

        Assert.True(_world.Env.Pump(() => manager.State == LoadingState.Loaded));
        var calls = 0;
        manager.Initialize(["Road"], _ => calls++, _ => calls++);

        // A loaded manager refuses with the same text, so the count rises from one to two. The
        // wording of the message does not tell the two states apart.
        Assert.Equal(2, Errors.Count(e => e == "Can not initialize DynamicSceneManager again while it's loading."));
        // A refusal goes to the log only: neither the success nor the failure callback of the
        // refused call runs, and the first scene stays as it was.
        Assert.Equal(0, calls);
        Assert.Equal(2, manager.Placeholders.Count);
    }

    [Fact]
    public void The_block_range_is_kept_while_the_scene_is_built_and_refused_when_not_positive()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager(1000);
        // Zero and a negative range are each refused with an error of their own, and the value
        // given to `NewManager` survives both.
        manager.EachBlockRange = 0;
        manager.EachBlockRange = -5;
        Assert.Equal(1000, manager.EachBlockRange);
        Assert.Equal(2, Errors.Count(e => e.StartsWith("Set failed! ", StringComparison.Ordinal)));

        _world.Build(manager, "Road");
        // Assigning the value already in force is accepted silently even while the scene is built.
        // Only a different value, such as the 3000 below, is refused.
        manager.EachBlockRange = 1000;
        Assert.DoesNotContain("DynamicSceneManager is running.", Errors);
        manager.EachBlockRange = 3000;

        Assert.Equal(1000, manager.EachBlockRange);
        Assert.Contains("DynamicSceneManager is running.", Errors);
        Assert.Contains(_world.Env.Log.Entries, e => e.Message == "DynamicSceneManager is running." && e.Context is not null);
    }

    [Fact]
    public void After_a_reset_keeping_the_configurations_the_same_names_build_at_once_without_loading()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        var first = _world.Build(manager, "Road");
        var oldRoot = manager.GetRootObject("Road")!;

        manager.Reset(false);
        DynamicSceneObject[]? second = null;
        // With the configuration kept from the first build, the callback runs inside this call, so
        // the checks follow without pumping a frame.
        manager.Initialize(["Road"], p => second = p, null);

        Assert.Equal(LoadingState.Loaded, manager.State);
        Assert.NotNull(second);
        Assert.False(XResourceManager.Instance!.IsLoading);
        Assert.True(oldRoot.IsDestroyed);
        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Equal(2, second!.Length);
        // The configuration is reused but the objects are not: the old root and placeholders are
        // destroyed and new ones made.
        Assert.NotSame(oldRoot, manager.GetRootObject("Road"));
    }

    [Fact]
    public void After_a_reset_clearing_the_configurations_they_are_loaded_again()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        _world.Build(manager, "Road");

        manager.Reset(true);
        // The reset dropped the kept configuration, so the name must go through the resource
        // manager again and the state is Loading instead of Loaded.
        manager.Initialize(["Road"], null, null);

        Assert.Equal(LoadingState.Loading, manager.State);
        Assert.True(XResourceManager.Instance!.IsLoading);
        Assert.True(_world.Env.Pump(() => manager.State == LoadingState.Loaded));
    }

    [Fact]
    public void A_reset_unloads_every_model_and_leaves_the_manager_ready_for_a_new_initialisation()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        var placeholders = _world.Build(manager, "Road");
        // Refreshing at the first placeholder shows its block, and settling the loads makes sure
        // there is a model for the reset to unload.
        manager.Refresh(placeholders[0].Transform.Position);
        _world.SettleLoads(manager);
        // Fetched before the reset, so that the unload report and the destruction can be checked
        // against the same object afterwards.
        var model = placeholders[0].ModelObject!;
        var unloaded = new List<SceneObject>();
        placeholders[0].OnUnloaded = unloaded.Add;

        manager.Reset(false);

        // The report must come exactly once and carry the model that was shown.
        Assert.Equal(new[] { model }, unloaded);
        Assert.True(model.IsDestroyed);
        Assert.Equal(LoadingState.Unloaded, manager.State);
        Assert.Equal((0, 0), (manager.LengthX, manager.LengthZ));
        Assert.Empty(manager.Placeholders);
        // Refreshing or resetting a manager that holds no scene must do no harm. The build that
        // follows proves that it is still usable.
        manager.Refresh(Vector3.Zero);
        manager.Reset(false);

        var again = _world.Build(manager, "Road");
        manager.Refresh(again[0].Transform.Position);
        Assert.True(again[0].Visible);
    }

    [Fact]
    public void A_reset_while_the_configurations_load_cancels_them_and_no_callback_runs()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        var calls = 0;
        manager.Initialize(["Road"], _ => calls++, _ => calls++);

        // Called before any frame is stepped, so the text is still on its way when the reset
        // arrives.
        manager.Reset(false);
        _world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "the cancelled load to end");
        // The load has ended by now. The extra frames give a late callback or build the chance to
        // show itself before the checks.
        _world.Env.World.StepFrames(3);

        Assert.Equal(0, calls);
        Assert.Equal(LoadingState.Unloaded, manager.State);
        Assert.Null(SceneObject.Find("Road"));
    }

    [Fact]
    public void Destroying_the_manager_object_resets_it()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        _world.Build(manager, "Road");
        var root = manager.GetRootObject("Road")!;

        // The built root is expected to go as well, so destroying the manager must clean up its
        // scene without an explicit `Reset`. A frame is stepped before checking.
        EngineObject.Destroy(manager.SceneObject);
        _world.Env.World.Step();

        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Objects_destroyed_by_someone_else_are_skipped_by_refresh_and_reset()
    {
        // A scene change destroys the built objects of a manager that lives on.
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        // An inside offset of 0 keeps the refresh to one block, so moving to the second
        // placeholder has to hide the first and show the second.
        var manager = _world.NewManager(2000, 0);
        var placeholders = _world.Build(manager, "Road");
        manager.Refresh(placeholders[0].Transform.Position);
        // Takes the placeholders below the root with it, while the manager has not been told and
        // still counts its scene as built.
        EngineObject.DestroyImmediate(manager.GetRootObject("Road"));

        // Both the placeholder to hide and the one to show are destroyed by now, and the refresh
        // must pass over them without throwing.
        manager.Refresh(placeholders[1].Transform.Position);
        Assert.Null(manager.GetRootObject("Road"));
        manager.Reset(false);

        Assert.Equal(LoadingState.Unloaded, manager.State);
        _world.Build(manager, "Road");
    }

    [Fact]
    public void A_text_that_is_no_configuration_reports_the_serialisation_failure_and_leaves_the_manager_loading()
    {
        _world.AddConfig("Broken", "this is not json").AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        var failures = new List<string>();
        var loaded = false;

        manager.Initialize(["Road", "Broken"], _ => loaded = true, failures.Add);
        // Waits on the resource manager and not on the manager's state, which stays at Loading
        // after a text that cannot be read.
        _world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "both texts to arrive");

        // Only the bad name is reported. The valid Road is not built on its own, because the scene
        // needs all its configurations.
        Assert.Equal(new[] { "Serialized failed! Broken" }, failures);
        Assert.False(loaded);
        Assert.Equal(LoadingState.Loading, manager.State);
        Assert.True(manager.bIsLoading);

        // The reset is what brings the manager out of Loading after such a failure.
        manager.Reset(true);
        Assert.Equal(LoadingState.Unloaded, manager.State);
    }

    [Fact]
    public void Without_a_failure_callback_the_serialisation_failure_is_logged()
    {
        // Valid JSON, but an array where a configuration object is needed, so it fails at a
        // different point than text that is not JSON.
        _world.AddConfig("Broken", "[1, 2, 3]").Start();
        var manager = _world.NewManager();

        manager.Initialize(["Broken"], null, null);
        _world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "the text to arrive");

        Assert.Contains("Serialized failed! Broken", Errors);
    }

    [Fact]
    public void A_configuration_that_cannot_be_loaded_leaves_the_manager_loading_without_callbacks()
    {
        _world.Start();
        var manager = _world.NewManager();
        var calls = 0;

        manager.Initialize(["Missing"], _ => calls++, _ => calls++);
        _world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "the load to fail");
        _world.Env.World.StepFrames(3);

        // Unlike a text that arrives but cannot be read, a load that fails does not reach the
        // failure callback either.
        Assert.Equal(0, calls);
        Assert.Equal(LoadingState.Loading, manager.State);
    }

    [Fact]
    public void No_name_list_is_reported_and_an_empty_one_builds_an_empty_scene()
    {
        _world.Start();
        var manager = _world.NewManager();
        var failures = new List<string>();
        manager.Initialize(null, null, failures.Add);
        Assert.Equal(new[] { "arrayConfigName == null" }, failures);
        // The null list is turned down before the state changes, so the same manager can be
        // initialised again straight away.
        Assert.Equal(LoadingState.Unloaded, manager.State);

        DynamicSceneObject[]? placeholders = null;
        // With nothing to load the callback runs within the call, handing over an empty array, not
        // null.
        manager.Initialize([], p => placeholders = p, failures.Add);

        Assert.Empty(placeholders!);
        Assert.Equal(LoadingState.Loaded, manager.State);
        manager.Refresh(Vector3.Zero);
        Assert.False(manager.bIsLoading);
    }

    [Fact]
    public void A_name_listed_twice_is_built_once()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();

        var placeholders = _world.Build(_world.NewManager(), "Road", "Road");

        // Two and not four: the repeated name adds no second set of placeholders and logs no
        // error.
        Assert.Equal(2, placeholders.Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_unknown_root_logs_its_name()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        _world.Build(manager, "Road");

        Assert.Null(manager.GetRootObject("Elsewhere"));
        // The wanted name is appended to the message, and the caller gets null instead of an
        // exception.
        Assert.Contains("Root object is not found! Elsewhere", Errors);
    }

    [Fact]
    public void Auto_refresh_runs_every_frame_only_while_the_scene_is_built()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        var calls = 0;
        manager.AutoRefresh = () => calls++;
        _world.Env.World.StepFrames(3);
        Assert.Equal(0, calls);

        _world.Build(manager, "Road");
        // Building pumps frames of its own, and some may already have run the callback, so the
        // count starts afresh for the four measured frames.
        calls = 0;
        _world.Env.World.StepFrames(4);
        Assert.Equal(4, calls);

        manager.Reset(false);
        _world.Env.World.StepFrames(4);
        // The count stays at 4 over four more frames, so the reset stopped the calls although the
        // callback is still assigned.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void The_default_refresh_without_any_camera_logs_it_and_refreshes_nothing()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager();
        _world.Build(manager, "Road");

        manager.DefaultRefreshInsideRange();

        Assert.Contains("Main camera is null!", Errors);
        Assert.All(manager.Placeholders, p => Assert.False(p.Visible));
    }

    [Fact]
    public void The_default_refresh_follows_the_main_camera()
    {
        _world.AddConfig("Road", StreamingWorld.ConfigAt(TwoBlocks)).Start();
        var manager = _world.NewManager(2000, 0);
        var placeholders = _world.Build(manager, "Road");
        var camera = new SceneObject("Main Camera").AddComponent<Vexel.Runtime.Rendering.Camera>();
        camera.SceneObject.Tag = "MainCamera";
        // The camera stands 400 beyond the second placeholder on X, and with an inside offset of 0
        // only that placeholder's block is shown.
        camera.Transform.Position = new Vector3(2500, 300, 200);

        manager.DefaultRefreshInsideRange();

        // The refresh also stores the transform of the camera it found on the manager.
        Assert.Same(camera.Transform, manager.cameraTrans);
        Assert.Equal(new[] { false, true }, placeholders.Select(p => p.Visible));
    }
}
