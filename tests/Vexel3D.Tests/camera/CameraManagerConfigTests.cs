/*
 * Checks how the camera manager applies a configuration and how it answers camera events,
 * including ones with unusable bodies. The CameraRig supplies ready configurations, applies them,
 * sends events, and gives access to the camera, its controller and the logs. Most tests apply a
 * configuration first, because it selects the camera that later events act on. Several expected
 * numbers rest on the rig's screen of 1280 by 720 and on its box, so a change to either has to be
 * carried over here.
 */
using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using RuntimeCamera = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D.Tests.Camera;

/// <summary>
/// xUnit makes a new instance for each test, so no camera, controller or log line is carried from
/// one test to the next.
/// </summary>
public sealed class CameraManagerConfigTests : IDisposable
{
    private readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_configuration_places_the_camera_and_copies_limits_and_sensitivities_scaled_to_the_screen()
    {
        var config = CameraRig.Roaming(new Vector3(1f, 2f, 3f), pitch: 40f, yaw: 20f);
        // Sensitivities are scaled by design height over screen height: 1440 / 720 = 2, so a yaw
        // of 0.2 becomes 0.4 and a panning of 3 becomes 6.
        config.designHeight = 1440f;
        config.yawSensitivity = 0.2f;
        config.panningSensitivity = 3f;
        config.clampYawAngle = true;
        config.minYaw = -30f;
        config.maxYaw = 30f;
        // Zero is below the lowest ratio the controller accepts and comes out as 0.01.
        config.minSensitivityRatio = 0f;
        config.range = CameraRig.Box;

        _rig.Apply(config);

        var controller = _rig.Controller;
        Assert.Same(_rig.Camera, _rig.Manager.CurrentCamera);
        Assert.Equal(typeof(TBGisRoaming), controller.GetType());
        Assert.Equal(0.4f, controller.yawSensitivity, 5);
        Assert.Equal(6f, controller.panningSensitivity, 5);
        Assert.Equal(0.01f, controller.MinSensitivityRatio);
        Assert.Equal(CameraRig.Box, controller.range);
        Assert.Equal((-30f, 30f), (controller.minYaw, controller.maxYaw));
        Assert.Equal(new Vector3(1f, 2f, 3f), controller.IdealPosition);
        Assert.Equal(40f, controller.IdealPitch, 3);
        Assert.Equal(20f, controller.IdealYaw, 3);
        // The camera itself must stand at the new place straight after the configuration, without
        // a step in between.
        Assert.Equal(new Vector3(1f, 2f, 3f), _rig.Camera.Transform.Position);
        Assert.Same(config, _rig.Manager.Config);
    }

    [Fact]
    public void A_design_height_of_zero_leaves_a_camera_that_does_not_react_to_gestures()
    {
        var config = CameraRig.Roaming(new Vector3(0f, 50f, 0f));
        // The scale becomes 0 / 720 = 0, which takes all effect from the drags below, so neither
        // position nor yaw may change.
        config.designHeight = 0f;
        _rig.Apply(config);

        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(700f, 300f));
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 300f));

        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);
        Assert.Equal(0f, _rig.Controller.IdealYaw);
    }

    [Fact]
    public void Clip_planes_reach_every_camera_beneath_the_camera_object_inactive_ones_included()
    {
        var child = new SceneObject("Overlay Camera");
        child.Transform.SetParent(_rig.Camera.Transform);
        var overlay = child.AddComponent<RuntimeCamera>();
        // The child is switched off before the configuration arrives, so a search that covers
        // active objects only would miss its camera.
        child.SetActive(false);

        _rig.Apply(CameraRig.Roaming(Vector3.Zero));

        foreach (var camera in new[] { _rig.Camera, overlay })
        {
            Assert.Equal((0.5f, 5000f), (camera.NearClipPlane, camera.FarClipPlane));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("No Such Object")]
    [InlineData("Plain Object")]
    public void A_camera_name_that_finds_no_camera_takes_the_main_camera(string name)
    {
        // Needed for the third case, where the name does find an object but that object has no
        // camera. The other two cases are a blank name and a name that nothing bears.
        _ = new SceneObject("Plain Object");
        var config = CameraRig.Roaming(Vector3.Zero);
        config.cameraObjName = name;

        _rig.Apply(config);

        Assert.Same(_rig.Camera, _rig.Manager.CurrentCamera);
    }

    [Fact]
    public void A_camera_named_in_the_configuration_is_taken_over_the_main_camera()
    {
        var other = new SceneObject("Bridge Camera").AddComponent<RuntimeCamera>();
        var config = CameraRig.Roaming(Vector3.Zero);
        config.cameraObjName = "Bridge Camera";

        _rig.Apply(config);

        Assert.Same(other, _rig.Manager.CurrentCamera);
        // The controller must be attached to the named camera alone; the main camera stays without
        // one.
        Assert.NotNull(other.GetComponent<TBGisRoaming>());
        Assert.Null(_rig.Camera.GetComponent<TBGisRoaming>());
    }

    [Fact]
    public void A_second_orbit_configuration_keeps_the_target_and_distances_and_replaces_limits_and_pose()
    {
        _rig.Apply(CameraRig.Orbit(new Vector3(5f, 0f, 5f)));
        var orbit = _rig.OrbitController;
        // Held so that the check after the second configuration can tell a kept target from a new
        // one of equal pose.
        var target = orbit.target;

        var second = CameraRig.Orbit(new Vector3(50f, 0f, 50f), pitch: 10f, yaw: 45f);
        // These three distances differ from the first configuration's on purpose and must have no
        // effect, whereas the pitch limit set after them must be taken over.
        second.originalDistance = 7f;
        second.minDistance = 1f;
        second.maxDistance = 99f;
        second.maxPitch = 70f;
        _rig.Apply(second);

        Assert.Same(orbit, _rig.OrbitController);
        Assert.Same(target, orbit.target);
        // These are the distances of the first configuration, not the 7, 1 and 99 asked for above.
        Assert.Equal((20f, 2f, 40f), (orbit.originalDistance, orbit.minDistance, orbit.maxDistance));
        Assert.Equal(70f, orbit.maxPitch);
        Assert.Equal(new Vector3(50f, 0f, 50f), orbit.IdealPosition);
        Assert.Equal(10f, orbit.IdealPitch, 3);
        Assert.Equal(45f, orbit.IdealYaw, 3);
        // A second configuration must not leave another target object behind in the scene.
        Assert.Single(FindAll("TBOrbitTarget"));
    }

    [Fact]
    public void Switching_a_camera_between_the_two_kinds_leaves_one_controller_on_it()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero));
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        // The orbit controller is also a TBGisRoaming, so asking for that type finds both kinds.
        // The exact type is compared to show that the orbit one is really gone.
        Assert.Equal(typeof(TBGisRoaming), Assert.Single(_rig.Camera.GetComponents<TBGisRoaming>()).GetType());
        // The target object belongs to the orbit controller and has to go with it.
        Assert.Empty(FindAll("TBOrbitTarget"));

        _rig.Apply(CameraRig.Orbit(Vector3.Zero));
        Assert.IsType<TBOrbitExtends>(Assert.Single(_rig.Camera.GetComponents<TBGisRoaming>()));
    }

    [Fact]
    public void An_unknown_control_type_attaches_nothing_and_configures_the_controller_attached_before()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        var controller = _rig.Controller;
        var odd = CameraRig.Roaming(new Vector3(0f, 9f, 0f));
        // The value 7 selects neither kind of controller, so the one attached before stays and
        // takes the new settings.
        odd.cameraControlType = (CameraControlType)7;
        odd.panningSensitivity = 4f;

        _rig.Apply(odd);

        Assert.Same(controller, _rig.Controller);
        // The value arrives unchanged because the rig's own design height gives a scale of one;
        // compare the first test, where it is doubled.
        Assert.Equal(4f, controller.panningSensitivity);
        Assert.Equal(new Vector3(0f, 9f, 0f), controller.IdealPosition);
    }

    [Fact]
    public void Two_configurations_with_different_collision_layers_leave_the_union_of_both_in_the_mask()
    {
        // Fixed layer numbers make the expected bits known: 26 for the first name and 27 for the
        // second.
        Layers.Define(26, "CameraTestTerrain");
        Layers.Define(27, "CameraTestBridge");
        var first = CameraRig.Roaming(Vector3.Zero);
        first.collisionLayerMask = ["CameraTestTerrain"];
        var second = CameraRig.Roaming(Vector3.Zero);
        // An unknown layer name adds no bit to the mask and is only warned about; the known name
        // beside it still counts.
        second.collisionLayerMask = ["CameraTestBridge", "No Such Layer"];

        _rig.Apply(first);
        _rig.Apply(second);

        // The second configuration works on the same controller and adds to its mask, so the bit
        // of the first remains.
        Assert.Equal((1 << 26) | (1 << 27), _rig.Controller.collisionLayerMask);
        Assert.Contains(_rig.Warnings, w => w.Contains("\"No Such Layer\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lowest_pitch_rises_and_the_box_narrows_as_the_camera_climbs()
    {
        // The pitch of 20 is legal by the configured limits of 10 to 80, but lies below the lowest
        // pitch that applies at this height, so it has to be lifted.
        var config = CameraRig.Roaming(new Vector3(0f, 60f, 0f), pitch: 20f);
        config.clampRange = true;
        config.range = CameraRig.Box;
        config.updatePitchByPosY = true;
        config.minPitch = 10f;
        config.maxPitch = 80f;
        config.minSensitivityRatio = 0.2f;
        _rig.Apply(config);
        var controller = _rig.Controller;

        // Height 60 of 100 is a ratio of 0.6, normalised (0.6 - 0.2) / 0.8 = 0.5: half way up the pitch range,
        // and the box is wider by half its height times tan(30 degrees) on each side.
        Assert.Equal(45f, controller.minPitch, 3);
        Assert.Equal(45f, controller.IdealPitch, 3);
        // That is 100 + 50 * 0.577, about 128.87. X and Z widen alike, while the height and the
        // centre of the box stay as configured.
        Assert.Equal(100f + (50f * MathF.Tan(MathF.PI / 6f)), controller.range.Extents.X, 2);
        Assert.Equal(100f + (50f * MathF.Tan(MathF.PI / 6f)), controller.range.Extents.Z, 2);
        Assert.Equal(50f, controller.range.Extents.Y);
        Assert.Equal(CameraRig.Box.Center, controller.range.Center);

        // At height 100 the normalised ratio is (1 - 0.2) / 0.8 = 1, so the lowest pitch meets the
        // highest at 80 and the box is back at its configured 100. The new limits are read after a
        // step, which works them out from the moved position.
        controller.IdealPosition = new Vector3(0f, 100f, 0f);
        _rig.Step();
        Assert.Equal(80f, controller.minPitch, 3);
        Assert.Equal(80f, controller.IdealPitch, 3);
        Assert.Equal(100f, controller.range.Extents.X, 3);
    }

    /// <summary>
    /// The angle follows height over width, with 60 degrees at 1080 / 1920 = 0.5625. For 1024 by
    /// 768 the ratio is 0.75, and 60 * 0.75 / 0.5625 = 80.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60f)]
    [InlineData(1024, 768, 80f)]
    [InlineData(1080, 1920, 179f)]
    public void The_field_of_view_grows_with_the_height_to_width_ratio(int width, int height, float expected)
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        var child = new SceneObject("Overlay Camera");
        child.Transform.SetParent(_rig.Camera.Transform);
        var overlay = child.AddComponent<RuntimeCamera>();
        child.SetActive(false);

        _rig.Send(QEventIDCamera.ChangeScreenResolution, new Vector2(width, height));

        // A portrait screen would ask for about 190 degrees; the camera stops at its largest, 179.
        Assert.Equal(expected, _rig.Camera.FieldOfView, 3);
        // The inactive camera beneath the main one has to follow as well, or the two would show
        // different sections of the scene.
        Assert.Equal(expected, overlay.FieldOfView, 3);
        Assert.Equal((width, height), Screen.Size);
    }

    /// <summary>
    /// A zero in either dimension is refused, and so is a negative one.
    /// </summary>
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    [InlineData(-5, 720)]
    public void A_resolution_without_area_is_refused_and_changes_nothing(int width, int height)
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        var before = _rig.Camera.FieldOfView;

        _rig.Send(QEventIDCamera.ChangeScreenResolution, new Vector2(width, height));

        Assert.Contains("ChangeScreenResolution : Width or Height must be greater than 0!", _rig.Errors);
        Assert.Equal(before, _rig.Camera.FieldOfView);
        // The check comes before anything is stored, so the screen keeps the rig's size as well.
        Assert.Equal((1280, 720), Screen.Size);
    }

    [Fact]
    public void Camera_events_before_any_configuration_are_reported_and_dropped()
    {
        _rig.Send(QEventIDCamera.ChangeScreenResolution, new Vector2(1920, 1080));
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, new CameraAnimationData());
        _rig.Send(QEventIDCamera.ResetCamera);
        _rig.Send(QEventIDCamera.AddComponentToCamera, new AddComponentData(typeof(Probe), null));
        _rig.Send(QEventIDCamera.MoveToLastCameraPosition);
        _rig.Step();

        var cameraIsNull = "Vexel.Runtime.Rendering.Camera is null! ";
        // Four of the five events are reported, in the order sent, with a text of its own for
        // adding a component. Moving to the last camera position and the step afterwards pass
        // without an error.
        Assert.Equal(
            new[]
            {
                cameraIsNull + "Need set camera config first.",
                cameraIsNull + "Need set camera config first.",
                cameraIsNull + "Need set camera config first.",
                cameraIsNull + "Add component to camera failed! Need set camera config first.",
            },
            _rig.Errors);
        // Without a camera the focus position is the zero vector, so a caller can still ask for
        // it.
        Assert.Equal(0f, _rig.Manager.GetFocusPosition().Length());
    }

    [Fact]
    public void Bodies_of_the_wrong_type_are_logged_and_never_throw_at_the_sender()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        // Drops what the configuration may have logged, because the whole list of errors is
        // compared below.
        _rig.Module.Log.Clear();
        var fieldOfView = _rig.Camera.FieldOfView;

        // Each of these eight events carries a body its handler cannot use, and each must give
        // exactly one message, in the order sent. The number 0 is not read as false, nor the text
        // "false", and a null body gets the same message as one of the wrong type.
        _rig.Send(QEventIDCamera.SetCameraConfig, "not a configuration");
        _rig.Send(QEventIDCamera.ChangeScreenResolution, "1920#@1080");
        _rig.Send(QEventIDCamera.SetCameraEnabled, "false");
        _rig.Send(QEventIDCamera.SetCameraControlEnabled, 0);
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, 12);
        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, null);
        _rig.Send(QEventIDCamera.AddComponentToCamera, typeof(Probe));
        _rig.Send(QEventIDCamera.BindDynamicSceneManager, new object());

        Assert.Equal(
            new[]
            {
                "Camera config is null!",
                "ChangeScreenResolution : the body must be a two-component vector (width, height)!",
                "SetCameraEnabled : the body must be a boolean!",
                "SetCameraControlEnabled : the body must be a boolean!",
                "CameraAnimationData is null!",
                "CameraAnimationData is null!",
                "AddComponentData is null!",
                "Bind DynamicSceneManager is null",
            },
            _rig.Errors);
        // The refused events must leave the camera active, its control enabled, the field of view
        // unchanged and no component added.
        Assert.True(_rig.Camera.SceneObject.ActiveSelf);
        Assert.True(_rig.Controller.Enabled);
        Assert.Equal(fieldOfView, _rig.Camera.FieldOfView);
        Assert.Null(_rig.Camera.GetComponent<Probe>());
    }

    [Fact]
    public void The_camera_and_its_control_are_switched_only_by_booleans()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));

        // This event switches the whole camera object, while the control event below switches just
        // the controller component, so the picture can stay while gestures are off.
        _rig.Send(QEventIDCamera.SetCameraEnabled, false);
        Assert.False(_rig.Camera.SceneObject.ActiveSelf);
        _rig.Send(QEventIDCamera.SetCameraEnabled, true);
        Assert.True(_rig.Camera.SceneObject.ActiveSelf);

        _rig.Send(QEventIDCamera.SetCameraControlEnabled, false);
        Assert.False(_rig.Controller.Enabled);
        _rig.Send(QEventIDCamera.SetCameraControlEnabled, true);
        Assert.True(_rig.Controller.Enabled);
    }

    [Fact]
    public void A_component_is_added_to_the_camera_once_and_handed_to_the_receiver()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero));
        var received = new List<Component>();

        _rig.Send(QEventIDCamera.AddComponentToCamera, new AddComponentData(typeof(Probe), received.Add));
        // The component is already there, so the receiver is handed the existing one. A request
        // without a receiver is also valid and adds nothing more.
        _rig.Send(QEventIDCamera.AddComponentToCamera, new AddComponentData(typeof(Probe), received.Add));
        _rig.Send(QEventIDCamera.AddComponentToCamera, new AddComponentData(typeof(Probe), null));
        // Without a type there is nothing to add: an error is logged and the receiver is not
        // called, which is why two components are received from four requests.
        _rig.Send(QEventIDCamera.AddComponentToCamera, new AddComponentData(null, received.Add));

        Assert.Equal(2, received.Count);
        Assert.Same(received[0], received[1]);
        Assert.Same(_rig.Camera.SceneObject, received[0].SceneObject);
        Assert.Single(_rig.Camera.GetComponents<Probe>());
        Assert.Contains("Type asigned is null", _rig.Errors);
    }

    [Fact]
    public void A_configuration_read_from_json_takes_the_box_vectors_and_layer_names()
    {
        // The box is written with the member names "m_Center" and "m_Extent", and the control type
        // as a number, where 1 is read as Orbit.
        const string json = """
            {"cameraControlType":1,"cameraObjName":"","nearClipPlane":1,"farClipPlane":900,"clampRange":true,
             "range":{"m_Center":{"x":1,"y":2,"z":3},"m_Extent":{"x":10,"y":20,"z":30}},
             "collisionLayerMask":["Default"],"originalPosition":{"x":4,"y":5,"z":6},"originalYaw":270,
             "originalDistance":12,"minDistance":3,"maxDistance":50,"designHeight":720}
            """;

        var config = Vexel.Runtime.Json.RecordJson.FromJson<CameraConfig>(json)!;

        Assert.Equal(CameraControlType.Orbit, config.cameraControlType);
        Assert.Equal(new Vector3(1f, 2f, 3f), config.range.Center);
        Assert.Equal(new Vector3(10f, 20f, 30f), config.range.Extents);
        Assert.Equal(new[] { "Default" }, config.collisionLayerMask);
        Assert.Equal(new Vector3(4f, 5f, 6f), config.originalPosition);
        Assert.Equal((12f, 3f, 50f), (config.originalDistance, config.minDistance, config.maxDistance));
        // The text has no "clampX", so the field keeps its default of false.
        Assert.False(config.clampX);
    }

    /// <summary>
    /// Walks each scene of the current world from its roots downwards and returns all nodes with
    /// exactly this name, so a test can prove that an object exists once or not at all.
    /// </summary>
    private static List<SceneObject> FindAll(string name)
    {
        var found = new List<SceneObject>();
        foreach (var scene in Vexel.Runtime.Loop.World.Current!.Scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var node in root.Transform.DepthFirst())
                {
                    if (node.Name == name)
                    {
                        found.Add(node.SceneObject);
                    }
                }
            }
        }

        return found;
    }

    /// <summary>
    /// An empty component that gives the tests a type to add to a camera and count there.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
