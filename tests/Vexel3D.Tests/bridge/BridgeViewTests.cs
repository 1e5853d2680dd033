/*
 * Runs the bridge view against a small model tree and checks its answers to events, taps and
 * closing. Control enters through events sent by BridgeViewWorld or through direct calls to the
 * view, and results are read from the recorded events, the log and the view's own state. The
 * constructor opens the view, so most tests start with the model in place; those that examine
 * loading make a second world of their own. Records exist only after the progress response has
 * been sent, which is why many tests send it first.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Bridge;

/// <summary>The camera switch, the terrain switch, picking and closing of the bridge view.</summary>
public sealed class BridgeViewTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();

    public BridgeViewTests() => _world.Open();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Ties sub-project 7 to node B1 and 8 to B2. B1 has one finished and one unfinished unit, and
    /// only units of type ZJ have records; the tests for missing data depend on both facts.
    /// </summary>
    private static QueryBridgeBuildResponse Progress => Response(
        (7, "B1", [Entry(BridgeUnitType.ZJ, "1-1", true), Entry(BridgeUnitType.ZJ, "1-2", false)]),
        (8, "B2", [Entry(BridgeUnitType.ZJ, "1-1", false)]));

    [Fact]
    public void Opening_sets_up_the_minimap_binds_the_taps_and_the_loaded_model_asks_for_its_data()
    {
        using var world = new BridgeViewWorld();
        var minimap = new UI_MinimapData { mapPosition = new Vector2(3, 4) };
        world.Send(QEventID.OpenBIMBridgeView, new BIMBridgeConfig { minimapData = minimap });
        world.View.OnLoaded(Build());

        Assert.True(world.View.IsInit);
        // The same minimap object from the configuration is passed on, not a copy.
        Assert.Same(minimap, world.Bodies(QEventID.InitMinimap).Single());
        Assert.IsType<Action<RaycastHit>>(world.Bodies(QEventIDCamera.BindRaycastSucceesAction).Single());
        Assert.IsType<Action>(world.Bodies(QEventIDCamera.BindRaycastFailedAction).Single());
        Assert.Equal(typeof(OutlineEffect), Assert.IsType<AddComponentData>(world.Bodies(QEventIDCamera.AddComponentToCamera).Single()).type);
        // Loading must be reported finished before the two data requests go out; the filter drops
        // unrelated events so that the order can be compared.
        var order = world.Events.Ids.Where(id => id is (int)QEventID.LoadingFinish or (int)QEventID.RequestBridgeProgress or (int)QEventID.RequestBridgeInspection).ToArray();
        Assert.Equal([(int)QEventID.LoadingFinish, (int)QEventID.RequestBridgeProgress, (int)QEventID.RequestBridgeInspection], order);
    }

    [Fact]
    public void A_model_without_a_bridge_root_is_reported_and_asks_for_nothing()
    {
        using var world = new BridgeViewWorld();
        world.View.OnLoaded(new Vexel.Runtime.Objects.SceneObject("Empty"));
        Assert.Contains("Asset Error. ", world.Errors);
        Assert.DoesNotContain((int)QEventID.RequestBridgeProgress, world.Events.Ids);
    }

    [Fact]
    public void A_camera_switch_before_the_progress_only_logs_and_moves_the_camera_when_the_progress_comes()
    {
        // The link from id 7 to a bridge comes with the progress response, so nothing can be found
        // yet. The id is remembered all the same, and the response below makes up for the missed
        // move.
        _world.Send(QEventID.SearchUnitBridge, "7");
        Assert.Contains("BridgeCameraSwitch failed! Can not find bridge id : 7", _world.Log.Messages(LogLevel.Information));
        Assert.Empty(_world.Bodies(QEventIDCamera.MoveCameraToPositionDirectly));
        Assert.Equal(7, _world.View.SelectedSubProjectID);

        _world.Send(QEventID.OnBridgeProgressLoad, Progress);

        var flight = Assert.IsType<CameraAnimationData>(_world.Bodies(QEventIDCamera.MoveCameraToPositionDirectly).Single());
        Assert.Equal(ObservedPosition, flight.position);
        // Angles are compared within a small distance because floating-point rotation values need
        // not match exactly.
        Assert.True(Vector3.Distance(ObservedAngles, flight.rotation) < 1e-3f, flight.rotation.ToString());
        Assert.Equal(0, flight.distance);
        Assert.False(flight.bSaveData);
    }

    [Fact]
    public void A_camera_switch_after_the_progress_moves_at_once_and_a_bridge_without_observed_point_only_logs()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Progress);
        _world.Send(QEventID.SearchUnitBridge, "7");
        Assert.Single(_world.Bodies(QEventIDCamera.MoveCameraToPositionDirectly));

        // Bridge 8 is known but has no observed point, so the number of camera moves stays at one.
        _world.Send(QEventID.SearchUnitBridge, "8");
        Assert.Contains("Not found ObservedPoint : B2", _world.Log.Messages(LogLevel.Information));
        Assert.Single(_world.Bodies(QEventIDCamera.MoveCameraToPositionDirectly));

        // Text that is no number is logged as an error and leaves the last good selection, 8, in
        // place.
        _world.Send(QEventID.SearchUnitBridge, "seven");
        Assert.Contains("Parse to int error! Bridge sub project id : seven", _world.Errors);
        Assert.Equal(8, _world.View.SelectedSubProjectID);
    }

    [Fact]
    public void The_terrain_switches_only_when_its_state_differs_and_a_model_without_terrain_is_reported()
    {
        var terrain = _world.Model!.Transform.Find("Model/Terrains")!.SceneObject;
        // The terrain starts out shown, so this message changes nothing. Below, 0 hides it, a
        // second 0 leaves it hidden, and 2 shows it just as 1 does.
        _world.Send(QEventID.ShowTerrain, 1);
        Assert.True(terrain.ActiveSelf);
        _world.Send(QEventID.ShowTerrain, 0);
        Assert.False(terrain.ActiveSelf);
        _world.Send(QEventID.ShowTerrain, 0);
        Assert.False(terrain.ActiveSelf);
        _world.Send(QEventID.ShowTerrain, 2);
        Assert.True(terrain.ActiveSelf);

        // Destroyed immediately, so that the next message already meets a model without terrain.
        Vexel.Runtime.Objects.EngineObject.DestroyImmediate(terrain);
        _world.Send(QEventID.ShowTerrain, 1);
        Assert.Contains("Not Found Terrains. ", _world.Errors);
    }

    [Fact]
    public void Tapping_a_recorded_unit_outlines_it_in_the_second_colour_and_shows_its_record_then_its_place()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Progress);
        var unit = _world.Node("B1/ZJ/1-2");

        _world.View.AttackUnit(Hit(unit));

        var outline = unit.SceneObject.GetComponent<Outline>()!;
        Assert.True(outline.Enabled);
        // The index counts from zero, so 1 is the second colour.
        Assert.Equal(1, outline.ColorIndex);
        var shown = _world.Events.Received.Where(r => r.Id is (int)QEventID.ShowInfo or (int)QEventID.BridgeSetPos).ToList();
        // The record goes out before the unit's place, and the two must keep this order.
        Assert.Equal([(int)QEventID.ShowInfo, (int)QEventID.BridgeSetPos], shown.Select(r => r.Id));
        Assert.Equal("1-2", Assert.IsType<QueryBridgeBuildData>(shown[0].Body).bridge_detail_number);
        Assert.Same(unit, shown[1].Body);

        // The next tap moves the outline; a tap on nothing takes it away and hides the panel.
        var other = _world.Node("B1/ZJ/1-1");
        _world.View.AttackUnit(Hit(other));
        // The old outline is switched off but its component stays on the unit, which is why the
        // variable can still be checked.
        Assert.False(outline.Enabled);
        Assert.True(other.SceneObject.GetComponent<Outline>()!.Enabled);
        _world.View.UnAttackUnit();
        Assert.False(other.SceneObject.GetComponent<Outline>()!.Enabled);
        Assert.Equal((int)QEventID.HidePanel, _world.Events.Ids.Last());
    }

    [Fact]
    public void Tapping_something_that_is_not_a_recorded_unit_outlines_it_logs_its_name_and_hides_the_panel()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Progress);
        // This node is in the model, but the progress lists no unit of type DZ, so the lookup by
        // its name, 1, finds nothing.
        var deck = _world.Node("B1/DZ/1");

        _world.View.AttackUnit(Hit(deck));

        Assert.True(deck.SceneObject.GetComponent<Outline>()!.Enabled);
        Assert.Contains("Unit is not found in QueryBridgeBuildData! 1", _world.Errors);
        Assert.Equal((int)QEventID.HidePanel, _world.Events.Ids.Last());
        Assert.DoesNotContain((int)QEventID.ShowInfo, _world.Events.Ids);
    }

    [Fact]
    public void Terrain_and_water_are_not_pickable_so_a_tap_on_them_outlines_nothing_and_logs_no_error()
    {
        // Regression: a tap on the river outlined the whole ground and logged "Unit is not found ... River".
        using var world = new BridgeViewWorld();
        // The colliders are added before OnLoaded, because loading is when the view makes the
        // scenery's colliders unhittable.
        var model = Build();
        var terrains = model.Transform.Find("Model/Terrains")!;
        var river = Child(terrains, "River");
        river.Position = new Vector3(100, 0, 100);
        river.LocalScale = new Vector3(40, 1, 40);
        river.SceneObject.AddComponent<BoxCollider>();
        terrains.Find("Ground")!.SceneObject.AddComponent<BoxCollider>();
        world.Send(QEventID.OpenBIMBridgeView, new BIMBridgeConfig());
        world.View.OnLoaded(model);
        world.Send(QEventID.OnBridgeProgressLoad, Progress);

        Assert.All(terrains.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.IsHittable));
        // The ray falls from height 50 straight through the river's centre, so it would hit if the
        // collider could still be picked.
        Assert.False(Physics.Raycast(new Vector3(100, 50, 100), -Vector3.UnitY, out _));

        // A hit on scenery handed over all the same counts as a tap on nothing.
        world.Log.Clear();
        // The hit is built by hand, since a ray can no longer produce one on the river.
        world.View.AttackUnit(new RaycastHit { Collider = river.SceneObject.GetComponent<BoxCollider>()!, Point = river.Position });

        Assert.Null(river.SceneObject.GetComponent<Outline>());
        Assert.Empty(world.Errors);
        Assert.Equal((int)QEventID.HidePanel, world.Events.Ids.Last());
        Assert.DoesNotContain((int)QEventID.ShowInfo, world.Events.Ids);
    }

    [Fact]
    public void Closing_forgets_everything_and_unbinds_the_taps()
    {
        // These three messages give the view records, a selected sub-project and the
        // complete-model flag, so that each has something to lose when the view closes.
        _world.Send(QEventID.OnBridgeProgressLoad, Progress);
        _world.Send(QEventID.SearchUnitBridge, "7");
        _world.Send(QEventID.ShowCompleteModel, "1");

        _world.Send(QEventID.CloseBIMBridgeView);

        Assert.False(_world.View.IsInit);
        Assert.Null(_world.View.BridgeRoot);
        Assert.Null(_world.View.ProgressResponse);
        Assert.Empty(_world.View.UnitRecords);
        Assert.Empty(_world.View.Materials);
        Assert.Empty(_world.View.Bridges);
        Assert.Equal(0, _world.View.SelectedSubProjectID);
        Assert.False(_world.View.ShowCompleteModel);
        // Unbinding uses the same event as binding, with a null body.
        Assert.Null(_world.Bodies(QEventIDCamera.BindRaycastSucceesAction).Single());

        // Closed, the view ignores the terrain and the list.
        var terrain = _world.Model!.Transform.Find("Model/Terrains")!.SceneObject;
        // An open view would hide the terrain on this message.
        _world.Send(QEventID.ShowTerrain, 0);
        Assert.True(terrain.ActiveSelf);
    }

    [Fact]
    public void Closing_destroys_the_see_through_copies_and_leaves_the_models_own_materials()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Progress);
        // Copied into an array because closing empties the view's own collection, and the copies
        // must be checked afterwards.
        var copies = _world.View.SeeThroughCopies.ToArray();
        // The view's materials hold the see-through copies and the model's own side by side;
        // removing the copies leaves the ones that must survive.
        var sources = _world.View.Materials.Values.Except(copies).ToArray();
        Assert.NotEmpty(copies);
        Assert.All(copies, copy => Assert.EndsWith(BIMBridgeView.POST_NAME_TRANSPARENT, copy.Name, StringComparison.Ordinal));

        _world.Send(QEventID.CloseBIMBridgeView);

        // An engine object counts as false once destroyed, even though the reference to it
        // remains, so this tests destruction and not null.
        Assert.All(copies, copy => Assert.False(copy, copy.Name + " outlived the view"));
        Assert.All(sources, source => Assert.True(source, source.Name + " belongs to the model"));
        Assert.Empty(_world.View.SeeThroughCopies);
    }

    /// <summary>
    /// Makes a hit without casting a ray, so a test can name the node it taps. The node needs a
    /// collider, and the point is simply the node's position.
    /// </summary>
    private static RaycastHit Hit(Vexel.Runtime.Objects.Transform node) => new() { Collider = node.SceneObject.GetComponent<Collider>()!, Point = node.Position };
}
