/*
 * Takes single placeholders through Unloaded, Loading, Loaded and back, driven by `Visible`,
 * `Initialize`, `Dispose` and destruction. The constructor starts the resource manager for each
 * test, and `NewPlaceholder` wires both callbacks into `_events`, so tests can check which reports
 * came and in what order. Loads finish only while frames are pumped, whereas hiding takes effect
 * at once. `Holds` reads the reference count of the template's bundle, to show that a dropped or
 * cancelled model releases it.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel3D.Resources;

namespace Vexel3D.Tests;

/// <summary>A placeholder loading, showing and dropping its model.</summary>
public sealed class DynamicSceneObjectTests : IDisposable
{
    /// <summary>
    /// The bundle is looked up by the template's name in lower case plus the extension, which must
    /// match the loader's key for `Holds` to count anything.
    /// </summary>
    private static readonly string Bundle = StreamingWorld.Template.ToLowerInvariant() + XResourceManager.EXTENSION_TEMPLATE;

    private readonly StreamingWorld _world = new();
    private readonly List<string> _events = new();

    public DynamicSceneObjectTests() => _world.Start();

    public void Dispose() => _world.Dispose();

    private DynamicSceneObject NewPlaceholder(string assetName)
    {
        var obj = new SceneObject(assetName);
        // A pose away from the origin, so a model that was not placed relative to its placeholder
        // would show a local offset or turn.
        obj.Transform.Position = new Vector3(30, 2, 40);
        obj.Transform.EulerAngles = new Vector3(0, 30, 0);
        var dso = obj.AddComponent<DynamicSceneObject>();
        dso.Initialize(assetName, false);
        dso.OnLoaded = model => _events.Add("loaded " + model.Name);
        dso.OnUnloaded = model => _events.Add("unloaded " + model.Name);
        return dso;
    }

    // Holds on the template's bundle; a bundle already unloaded holds none.
    private static int Holds => Math.Max(0, BundleLoader.GetReferenceCount(Bundle));

    /// <summary>
    /// Waits for the resource manager instead of the placeholder, so it also ends for loads that
    /// were cancelled or that fail.
    /// </summary>
    private void SettleResources() => _world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "the loads to end");

    [Fact]
    public void A_shown_placeholder_places_its_model_at_its_own_origin_and_reports_it()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        Assert.Equal(LoadingState.Unloaded, dso.State);

        dso.Visible = true;
        Assert.Equal(LoadingState.Loading, dso.State);
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model");

        var model = dso.ModelObject!;
        Assert.Equal(StreamingWorld.Template, model.Name);
        Assert.Same(dso.Transform, model.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale));
        Assert.True(model.ActiveInHierarchy);
        Assert.Equal(new[] { "loaded " + StreamingWorld.Template }, _events);
        // One shown model accounts for one hold on the bundle.
        Assert.Equal(1, Holds);
    }

    [Fact]
    public void Hiding_a_shown_model_reports_then_destroys_it_and_releases_its_bundle()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model");
        // Kept in a local because `ModelObject` is null once the placeholder is hidden.
        var model = dso.ModelObject!;

        dso.Visible = false;

        Assert.Equal(new[] { "loaded " + StreamingWorld.Template, "unloaded " + StreamingWorld.Template }, _events);
        Assert.True(model.IsDestroyed);
        Assert.Null(dso.ModelObject);
        Assert.Equal(LoadingState.Unloaded, dso.State);
        Assert.Equal(0, Holds);
    }

    [Fact]
    public void Hiding_a_placeholder_whose_template_is_still_loading_cancels_it_and_no_callback_runs()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        // One frame lets the load get under way, so the hiding below meets a request in flight.
        _world.Env.World.Step();

        dso.Visible = false;
        SettleResources();
        _world.Env.World.StepFrames(3);

        Assert.Empty(_events);
        Assert.Equal(LoadingState.Unloaded, dso.State);
        Assert.Null(dso.ModelObject);
        Assert.Equal(0, dso.Transform.ChildCount);
        // The placeholder itself bears the template's name, so a single match means that no stray
        // model was left in the world.
        Assert.Single(_world.Env.World.AllObjects(), o => o.Name == StreamingWorld.Template);
        Assert.Equal(0, Holds);
    }

    [Fact]
    public void Showing_again_after_a_cancelled_load_shows_the_model_once()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        // No frame runs between the three assignments, so the first request is cancelled before it
        // can deliver and the second must bring the only model.
        dso.Visible = false;
        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model");
        // Also lets the cancelled request run out, since a second model from it could arrive after
        // the first.
        SettleResources();
        _world.Env.World.StepFrames(3);

        Assert.Equal(new[] { "loaded " + StreamingWorld.Template }, _events);
        Assert.Equal(1, dso.Transform.ChildCount);
    }

    [Fact]
    public void A_template_that_cannot_be_loaded_leaves_the_placeholder_loading_until_it_is_hidden()
    {
        var dso = NewPlaceholder("NoSuchTemplate");
        dso.Visible = true;
        SettleResources();
        _world.Env.World.StepFrames(3);

        // A failed load runs no callback and does not change the state; hiding the placeholder is
        // what ends the wait.
        Assert.Equal(LoadingState.Loading, dso.State);
        Assert.Empty(_events);

        dso.Visible = false;
        Assert.Equal(LoadingState.Unloaded, dso.State);
    }

    [Fact]
    public void A_missing_template_keeps_the_manager_loading_while_its_block_is_shown()
    {
        var config = StreamingWorld.ConfigAt("NoSuchTemplate", new Vector3(100, 0, 100));
        // A second world is needed because configurations must be added before `Start`, and the
        // constructor has already started `_world`. The class's `Dispose` does not cover it, hence
        // the `finally`.
        var world = new StreamingWorld();
        try
        {
            world.AddConfig("Road", config).Start();
            var manager = world.NewManager(2000, 0);
            var dso = Assert.Single(world.Build(manager, "Road"));
            manager.Refresh(dso.Transform.Position);
            world.Env.PumpUntil(() => !XResourceManager.Instance!.IsLoading, "the load to fail");

            // One placeholder stuck in Loading keeps the whole manager reporting that it loads,
            // although the resource manager is idle.
            Assert.True(manager.bIsLoading);
            // Far outside the placeholder's block, so the refresh hides it, and with it the last
            // pending load is gone.
            manager.Refresh(new Vector3(50_000, 0, 50_000));
            Assert.False(manager.bIsLoading);
        }
        finally
        {
            world.Dispose();
        }
    }

    [Fact]
    public void Setting_the_current_visibility_again_does_nothing()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = false;
        Assert.Equal(LoadingState.Unloaded, dso.State);

        dso.Visible = true;
        // The repeated assignment must not start a second load, which would show up as a second
        // "loaded" event.
        dso.Visible = true;
        SettleResources();

        Assert.Equal(new[] { "loaded " + StreamingWorld.Template }, _events);
    }

    [Fact]
    public void Initialising_to_load_at_once_shows_the_placeholder()
    {
        // The object's name differs from the template's, so the `AssetName` checked below can only
        // come from the argument.
        var dso = new SceneObject("P").AddComponent<DynamicSceneObject>();

        dso.Initialize(StreamingWorld.Template, true);

        Assert.True(dso.Visible);
        Assert.Equal(LoadingState.Loading, dso.State);
        Assert.Equal(StreamingWorld.Template, dso.AssetName);
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model");
    }

    [Fact]
    public void Initialising_a_shown_placeholder_to_load_at_once_unloads_the_old_model_and_loads_the_new_one()
    {
        // Regression: the placeholder stayed visible, so setting it visible again did nothing and it never loaded.
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the first model");
        var first = dso.ModelObject!;

        dso.Initialize(StreamingWorld.Template, true);

        // Relies on the engine object's conversion to bool, which is false for a destroyed object,
        // so this checks that the first model is gone.
        Assert.False(first);
        Assert.True(dso.Visible);
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model again");
        Assert.NotSame(first, dso.ModelObject);
        // The last entry also shows that initialising again keeps the callbacks assigned earlier.
        Assert.Equal(["loaded " + StreamingWorld.Template, "unloaded " + StreamingWorld.Template, "loaded " + StreamingWorld.Template], _events);
    }

    [Fact]
    public void Initialising_a_shown_placeholder_without_loading_leaves_it_hidden_so_showing_it_loads_again()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the first model");

        dso.Initialize(StreamingWorld.Template, false);
        // `Visible` has to fall back to false together with the state. Were it still true, the
        // assignment below would change nothing and no load would start.
        Assert.Equal((false, LoadingState.Unloaded), (dso.Visible, dso.State));

        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model again");
    }

    [Fact]
    public void Disposing_unloads_and_forgets_the_name_and_callbacks()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;
        _world.Env.PumpUntil(() => dso.State == LoadingState.Loaded, "the model");

        dso.Dispose();

        Assert.Equal(LoadingState.Unloaded, dso.State);
        Assert.Equal(string.Empty, dso.AssetName);
        Assert.Null(dso.OnLoaded);
        Assert.Null(dso.OnUnloaded);
        // The unload is still reported although the callbacks are null afterwards, so disposing
        // must unload before it clears them.
        Assert.Equal(new[] { "loaded " + StreamingWorld.Template, "unloaded " + StreamingWorld.Template }, _events);
    }

    [Fact]
    public void Destroying_a_placeholder_whose_template_is_loading_cancels_the_load()
    {
        var dso = NewPlaceholder(StreamingWorld.Template);
        dso.Visible = true;

        EngineObject.DestroyImmediate(dso.SceneObject);
        SettleResources();
        _world.Env.World.StepFrames(3);

        Assert.Empty(_events);
        // The placeholder that bore this name is destroyed too, so here not even one match may
        // remain.
        Assert.DoesNotContain(_world.Env.World.AllObjects(), o => o.Name == StreamingWorld.Template);
        Assert.Equal(0, Holds);
    }
}
