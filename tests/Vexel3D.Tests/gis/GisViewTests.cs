/*
 * Drives the GIS view through events sent on the startup recorder, then checks the view's state,
 * the events it answers with and the errors it logs. xUnit builds a new instance per test, so each
 * test starts from a fresh content world. The view has to be opened with a configuration before a
 * load is requested, which is the order Stream follows. Streaming and panel creation finish over
 * later frames, so the tests pump the world until a condition holds before reading the result.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Gis;

/// <summary>The GIS view on the application's content: opening, streaming the terrain, the location panel and the terrain switch.</summary>
public sealed class GisViewTests : IDisposable
{
    /// <summary>A streamed scene whose root holds roads but no terrain.</summary>
    private const string ROADS_ONLY = """
        { "modelRoot": "Model", "arraySceneObjectRootData": [ { "objName": "Roads", "arraySceneObjectData": [] } ] }
        """;

    /// <summary>
    /// The file name Roads_Only is the scene name the roads-first test passes to Config, so the two
    /// must stay in step.
    /// </summary>
    private readonly UiContentWorld _world = new(extra: sources => sources.Add("Json/Gis/Roads_Only.json", ROADS_ONLY));

    public void Dispose() => _world.Dispose();

    private Recorder Events => _world.Startup.Events;

    /// <summary>
    /// Looked up again on every access; Single throws unless exactly one GisView is registered.
    /// </summary>
    private GisView View => (GisView)_world.Startup.Module.Framework.Views.Values.Single(v => v is GisView);

    /// <summary>
    /// The order of the names matters, because the view takes its terrain from the first scene.
    /// </summary>
    private static GisConfig Config(params string[] scenes) => new()
    {
        arraySceneConfig = scenes,
        EachBlockRange = 1000,
        InsideOffset = 0,
        cameraConfig = new CameraConfig { farClipPlane = 12345 },
    };

    private void Stream(GisConfig config)
    {
        Events.SendEvent(QEventID.OpenGisView, config);
        // Drops what the opening itself sent, so the events a test reads afterwards belong to the
        // load.
        Events.Received.Clear();
        Events.SendEvent(QEventID.DynamicSceneLoad);
        _world.PumpUntil(() => Events.Ids.Contains((int)QEventID.LoadingFinish), "the streamed scene");
    }

    [Fact]
    public void Opening_applies_the_overview_camera_and_asks_for_the_last_focus()
    {
        var config = Config("GIS_Terrain");
        Events.SendEvent(QEventID.OpenGisView, config);

        Assert.True(View.IsInit);
        Assert.Same(config, View.Config);
        // The filter keeps the order of arrival, so the comparison below also proves that the
        // camera is configured before it is moved.
        var sent = Events.Received.Where(r => r.Id is (int)QEventIDCamera.SetCameraConfig or (int)QEventIDCamera.MoveToLastCameraPosition).ToList();
        Assert.Equal([(int)QEventIDCamera.SetCameraConfig, (int)QEventIDCamera.MoveToLastCameraPosition], sent.Select(r => r.Id));
        Assert.Same(config.cameraConfig, sent[0].Body);
    }

    [Fact]
    public void Opening_or_streaming_without_a_configuration_is_an_error()
    {
        // A string is not a GisConfig, so this logs the first error and stores nothing; the load
        // that follows then logs the second.
        Events.SendEvent(QEventID.OpenGisView, "GIS");
        Events.SendEvent(QEventID.DynamicSceneLoad);

        Assert.False(View.IsInit);
        Assert.Equal(2, _world.Errors.Count(e => e == "Config is null!"));
        Assert.Null(View.DynamicScene);
    }

    [Fact]
    public void The_terrain_streams_binds_to_the_camera_and_switches_off_and_on_and_the_view_reports_its_content()
    {
        // Sent while there is no terrain to hide: it must not be remembered, since the terrain is
        // expected to be active after streaming.
        Events.SendEvent(QEventID.ShowTerrain, 0);
        Stream(Config("GIS_Terrain"));

        var terrain = View.TerrainObj!;
        Assert.Equal("Terrains", terrain.Name);
        Assert.Equal("Model", terrain.Transform.Parent!.Name);
        // Single also proves that the manager was bound exactly once during this load.
        var bound = Events.Received.Single(r => r.Id == (int)QEventIDCamera.BindDynamicSceneManager).Body;
        Assert.Same(View.DynamicScene, bound);
        Assert.Equal(GisView.DYNAMIC_SCENE_MANAGER_NAME, View.DynamicScene!.SceneObject.Name);
        Assert.True(terrain.ActiveSelf);

        Events.SendEvent(QEventID.ShowTerrain, 0);
        Assert.False(terrain.ActiveSelf);
        // Sending 0 twice leaves the terrain off, so the number sets a state and does not toggle
        // it.
        Events.SendEvent(QEventID.ShowTerrain, 0);
        Assert.False(terrain.ActiveSelf);
        Events.SendEvent(QEventID.ShowTerrain, 2);
        Assert.True(terrain.ActiveSelf);
        // The text "0" is not an int and is ignored; had it been read as the number 0, the terrain
        // would now be off.
        Events.SendEvent(QEventID.ShowTerrain, "0");
        Assert.True(terrain.ActiveSelf);
    }

    [Fact]
    public void Streaming_again_restarts_the_same_manager_and_closing_forgets_it_so_the_terrain_switch_does_nothing()
    {
        Stream(Config("GIS_Terrain"));
        var manager = View.DynamicScene!;
        var first = View.TerrainObj!;

        // Without this the LoadingFinish of the first streaming would end the wait below at once.
        Events.Received.Clear();
        Events.SendEvent(QEventID.DynamicSceneLoad);
        _world.PumpUntil(() => Events.Ids.Contains((int)QEventID.LoadingFinish), "the second streaming");
        Assert.Same(manager, View.DynamicScene);
        Assert.NotSame(first, View.TerrainObj);
        // Kept before closing, because the view drops its own reference and the object must still
        // be checked as destroyed.
        var terrain = View.TerrainObj!;

        Events.SendEvent(QEventID.CloseGisView);
        Assert.False(View.IsInit);
        Assert.Null(View.Config);
        Assert.Null(View.TerrainObj);
        Assert.Null(View.DynamicScene);
        Assert.True(terrain.IsDestroyed);
        var errors = _world.Errors.Count;
        Events.SendEvent(QEventID.ShowTerrain, 0);
        Assert.Equal(errors, _world.Errors.Count);
    }

    [Fact]
    public void A_first_scene_without_terrain_leaves_no_terrain_yet_the_view_still_reports_its_content()
    {
        Stream(Config("Roads_Only", "GIS_Terrain"));

        Assert.Null(View.TerrainObj);
        Assert.Contains((int)QEventID.LoadingFinish, Events.Ids);

        // Only the first scene's terrain counts: the second one's is left alone.
        var other = View.DynamicScene!.GetRootObject("GIS_Terrain")!.Transform.Find(GisView.TERRAIN_PATH)!.SceneObject;
        // If the view had picked up the second scene's terrain, this 0 would switch it off.
        Events.SendEvent(QEventID.ShowTerrain, 0);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void A_second_project_list_replaces_the_location_panel_so_there_is_never_more_than_one()
    {
        var response = GisManagerTests.Response((101, "A", [GisManagerTests.Project(1, "b1", SceneType.BIMBridge)]));
        Events.SendEvent(QEventID.CreateGisUI, response);
        _world.PumpUntil(() => View.Panel is not null, "the location panel");
        var first = View.Panel!;

        Events.SendEvent(QEventID.CreateGisUI, GisManagerTests.Response());
        // A non-null panel is not enough here, since the first one may still be set; the wait ends
        // when a different instance appears.
        _world.PumpUntil(() => View.Panel is not null && !ReferenceEquals(View.Panel, first), "the second location panel");
        _world.StepFrames(1);

        Assert.True(first.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<UI_Location>(includeInactive: true));
        // Nothing is cleared in this test, so the two requests are one for each panel created.
        Assert.Equal(2, Events.Ids.Count(id => id == (int)QEventID.LoadTagConfig));

        Events.SendEvent(QEventID.CreateGisUI, "not a list");
        Assert.Contains("Config is null!", _world.Errors);
    }
}
