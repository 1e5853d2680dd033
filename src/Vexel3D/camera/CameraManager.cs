// Kept whole: every camera event handler works on the one camera state (configuration, gesture controller,
// flight, focus and tap ray casts); there is no seam that does not spread that state over files.
using System.Numerics;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// The manager of the scene camera (6000), the one place where the rest of the module touches the camera,
/// always through the camera events (<see cref="QEventIDCamera"/>): it applies camera configurations and
/// attaches the gesture controller, adapts the field of view to the screen, flies the camera to targets and
/// back, resets it, feeds the block streaming with the camera's focus, and turns taps on the scene into
/// ray-cast callbacks.
/// <para>
/// Timing: handlers run inside the sender's call; the late frame step runs, in this order, the streaming
/// refresh (odd frames only), the pitch update (only when the height ratio changed) and the tap detection.
/// Failures are logged and the message dropped; the manager keeps its state. Main thread only.
/// </para>
/// </summary>
public class CameraManager : QMgrBehaviour
{
    /// <summary>Largest squared pointer travel in pixels between press and release that still counts as a tap (8 pixels).</summary>
    public const float MAX_RAYCAST_OFFSET_POSITION = 64f;

    /// <summary>Height over width at which the field of view is <see cref="DEFAULT_FEILD_OF_VIEW"/>.</summary>
    public const float DEFAULT_SCREEN_RATIO = 0.5625f;

    /// <summary>Vertical field of view in degrees at <see cref="DEFAULT_SCREEN_RATIO"/>.</summary>
    public const float DEFAULT_FEILD_OF_VIEW = 60f;

    /// <summary>Design density; the sensitivity scaling does not use it.</summary>
    public const float DEFAULT_DESIGN_DPI = 96f;

    /// <summary>Name of the object an orbit controller keeps at its pivot.</summary>
    public const string ORBIT_TARGET_NAME = "TBOrbitTarget";

    /// <summary>Zoom flights: the pull-back when neither the message nor the configuration gives one.</summary>
    public const float DEFAULT_ZOOM_DISTANCE = 64f;

    /// <summary>Seconds the flight back to the last saved position takes.</summary>
    public const float LAST_POSITION_TIME = 1f;

    private const string NEED_CONFIG = "Need set camera config first.";

    protected TBGisRoaming? m_TBGisRoaming;
    protected CameraConfig? m_Config;
    protected Camera? m_CurrentCamera;
    protected DynamicSceneManager? m_DynamicSceneManager;
    protected Action<RaycastHit>? m_RaycastSucceesAction;
    protected Action? m_RaycastFailedAction;
    protected float m_LastSensitivityRatio = -1f;
    protected Vector2 m_LastMouseDownPosition;
    protected CameraAnimationData? m_LastCameraPositionData;

    // The refresh handed to the streaming manager, made once so that binding again allocates nothing.
    private Action? m_AutoRefresh;

    // Whether the primary press of the tap being watched happened off the UI (a press on the UI starts no tap).
    private bool m_bTapPressed;

    public override int ManagerId => (int)QEventIDCamera.InitCamera;

    /// <summary>The camera in use, or null before the first configuration.</summary>
    public Camera? CurrentCamera => m_CurrentCamera;

    /// <summary>The attached controller (a roaming or an orbit controller), or null.</summary>
    public TBGisRoaming? Controller => m_TBGisRoaming;

    /// <summary>The configuration applied last, or null.</summary>
    public CameraConfig? Config => m_Config;

    /// <summary>The bound streaming manager, or null.</summary>
    public DynamicSceneManager? BoundDynamicSceneManager => m_DynamicSceneManager;

    /// <summary>The last flight record that asked to be remembered, or null.</summary>
    public CameraAnimationData? LastCameraPositionData => m_LastCameraPositionData;

    /// <summary>The controller's focus point, or the origin while no controller is attached.</summary>
    public Vector3 GetFocusPosition() => m_TBGisRoaming ? m_TBGisRoaming!.GetFocusPosition() : Vector3.Zero;

    protected override void OnAwake()
    {
        RegisterEvent(QEventIDCamera.InitCamera, OnInitCamera);
        RegisterEvent(QEventIDCamera.SetCameraConfig, OnSetCameraConfig);
        RegisterEvent(QEventIDCamera.ChangeScreenResolution, OnChangeScreenResolution);
        RegisterEvent(QEventIDCamera.BindDynamicSceneManager, OnBindDynamicSceneManager);
        RegisterEvent(QEventIDCamera.MoveCameraToPositionZoom, OnMoveCameraToPositionZoom);
        RegisterEvent(QEventIDCamera.MoveCameraToPositionDirectly, OnMoveCameraToPositionDirectly);
        RegisterEvent(QEventIDCamera.ResetCamera, OnResetCamera);
        RegisterEvent(QEventIDCamera.BindRaycastSucceesAction, OnBindRaycastSucceesAction);
        RegisterEvent(QEventIDCamera.BindRaycastFailedAction, OnBindRaycastFailedAction);
        RegisterEvent(QEventIDCamera.AddComponentToCamera, OnAddComponentToCamera);
        RegisterEvent(QEventIDCamera.SetCameraEnabled, OnSetCameraEnabled);
        RegisterEvent(QEventIDCamera.SetCameraControlEnabled, OnSetCameraControlEnabled);
        RegisterEvent(QEventIDCamera.MoveToLastCameraPosition, OnMoveToLastCameraPosition);
    }

    // ---- Configuration ----

    private void OnInitCamera(int key, QMsg msg)
    {
    }

    private void OnSetCameraConfig(int key, QMsg msg)
    {
        if (msg.Body is not CameraConfig config)
        {
            Log.Error("Camera config is null!", this);
            return;
        }

        SetCameraConfig(config);
    }

    /// <summary>Applies a configuration: camera, controller, clip planes, limits, sensitivities, collision layers and start pose.</summary>
    protected virtual void SetCameraConfig(CameraConfig config)
    {
        var camera = FindCamera(config.cameraObjName);
        if (camera is null)
        {
            // Without any camera there is nothing to configure; the old camera stays.
            camera.IsNull();
            return;
        }

        m_CurrentCamera = camera;
        AttachController(camera.SceneObject, config);
        var controller = m_TBGisRoaming;

        var screenHeight = Screen.Height;
        var factor = screenHeight == 0 ? 1f : config.designHeight / screenHeight;

        foreach (var each in camera.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            each.NearClipPlane = config.nearClipPlane;
            each.FarClipPlane = config.farClipPlane;
        }

        if (controller)
        {
            CopySettings(controller!, config, factor);
        }

        camera.Transform.Position = config.originalPosition;
        camera.Transform.LocalRotation = Rotations.Euler(config.originalPitch, config.originalYaw, 0f);
        if (controller)
        {
            controller!.IdealPosition = config.originalPosition;
            controller.IdealPitch = config.originalPitch;
            controller.IdealYaw = config.originalYaw;
        }

        m_Config = config;

        // A new configuration brings new pitch limits and a new box: the next late step must apply them.
        m_LastSensitivityRatio = -1f;
    }

    /// <summary>The camera of the named object, else the scene's main camera.</summary>
    private static Camera? FindCamera(string? objectName)
    {
        if (!string.IsNullOrEmpty(objectName) && SceneObject.Find(objectName) is { } carrier && carrier.GetComponent<Camera>() is { } named)
        {
            return named;
        }

        return Camera.Main;
    }

    private void AttachController(SceneObject cameraObject, CameraConfig config)
    {
        switch (config.cameraControlType)
        {
            case CameraControlType.Orbit:
            {
                var orbit = cameraObject.GetComponent<TBOrbitExtends>();
                if (orbit is null)
                {
                    RemoveOtherController(cameraObject, typeof(TBGisRoaming));
                    orbit = cameraObject.AddComponent<TBOrbitExtends>();
                    var pivot = new SceneObject(ORBIT_TARGET_NAME);
                    cameraObject.Transform.Position = config.originalPosition;
                    orbit.target = pivot;
                    orbit.originalDistance = config.originalDistance;
                    orbit.minDistance = config.minDistance;
                    orbit.maxDistance = config.maxDistance;
                }

                m_TBGisRoaming = orbit;
                break;
            }

            case CameraControlType.Roaming:
            {
                var roaming = FindExactly<TBGisRoaming>(cameraObject);
                if (roaming is null)
                {
                    RemoveOtherController(cameraObject, typeof(TBOrbitExtends));
                    roaming = cameraObject.AddComponent<TBGisRoaming>();
                }

                m_TBGisRoaming = roaming;
                break;
            }

            default:
                // Nothing is attached; the rest of the configuration goes to the controller attached earlier.
                Log.Warning("Camera control type " + (int)config.cameraControlType + " is unknown; the controller stays as it is.", this);
                break;
        }
    }

    // Two controllers on one camera would fight over it every frame: the kind being attached replaces the other.
    private static void RemoveOtherController(SceneObject cameraObject, Type kind)
    {
        foreach (var component in cameraObject.GetComponents<TBGisRoaming>())
        {
            if (component.GetType() != kind)
            {
                continue;
            }

            // The pivot object this manager made for an orbit controller goes with it.
            if (component is TBOrbitExtends { target: { Name: ORBIT_TARGET_NAME } pivot })
            {
                EngineObject.Destroy(pivot);
            }

            EngineObject.DestroyImmediate(component);
        }
    }

    private static T? FindExactly<T>(SceneObject sceneObject)
        where T : Component
    {
        foreach (var component in sceneObject.GetComponents<T>())
        {
            if (component.GetType() == typeof(T))
            {
                return component;
            }
        }

        return null;
    }

    private void CopySettings(TBGisRoaming controller, CameraConfig config, float factor)
    {
        controller.clampRange = config.clampRange;
        controller.clampX = config.clampX;
        controller.clampY = config.clampY;
        controller.clampZ = config.clampZ;
        controller.range = config.range;
        controller.clampYawAngle = config.clampYawAngle;
        controller.minYaw = config.minYaw;
        controller.maxYaw = config.maxYaw;
        controller.clampPitchAngle = config.clampPitchAngle;
        controller.minPitch = config.minPitch;
        controller.maxPitch = config.maxPitch;
        controller.yawSensitivity = config.yawSensitivity * factor;
        controller.pitchSensitivity = config.pitchSensitivity * factor;
        controller.pinchZoomSensitivity = config.pinchZoomSensitivity * factor;
        controller.panningSensitivity = config.panningSensitivity * factor;
        controller.MinSensitivityRatio = config.minSensitivityRatio;

        foreach (var layerName in config.collisionLayerMask ?? [])
        {
            var layer = Layers.NameToLayer(layerName);
            if (layer < 0)
            {
                // An unknown name has no bit; taking -1 as a layer would make the camera collide with layer 31.
                Log.Warning("Camera collision layer \"" + layerName + "\" is not defined; it is left out of the mask.", this);
                continue;
            }

            controller.collisionLayerMask |= 1 << (layer % Layers.Count);
        }
    }

    // ---- Screen ----

    private void OnChangeScreenResolution(int key, QMsg msg)
    {
        if (m_CurrentCamera.IsNull(NEED_CONFIG))
        {
            return;
        }

        if (msg.Body is not Vector2 size)
        {
            Log.Error("ChangeScreenResolution : the body must be a two-component vector (width, height)!", this);
            return;
        }

        ChangeScreenResolution((int)size.X, (int)size.Y);
    }

    /// <summary>Sizes the screen and sets the field of view so that it grows with the height-to-width ratio (60 degrees at 16:9).</summary>
    protected virtual void ChangeScreenResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error("ChangeScreenResolution : Width or Height must be greater than 0!", this);
            return;
        }

        Screen.SetResolution(width, height, false);
        var fieldOfView = (float)height / width / DEFAULT_SCREEN_RATIO * DEFAULT_FEILD_OF_VIEW;
        foreach (var camera in m_CurrentCamera!.SceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            camera.FieldOfView = fieldOfView;
        }
    }

    // ---- Streaming ----

    private void OnBindDynamicSceneManager(int key, QMsg msg)
    {
        if (msg.Body is not DynamicSceneManager manager || !manager)
        {
            Log.Error("Bind DynamicSceneManager is null", this);
            return;
        }

        manager.AutoRefresh = m_AutoRefresh ??= AutoRefresh;
        m_DynamicSceneManager = manager;
    }

    /// <summary>
    /// On odd frames, refreshes the bound block streaming around the focus point. Runs from this manager's late
    /// step and, through the callback, from the streaming manager's own frame step; the streaming manager
    /// returns at once while the focus stays in the same block.
    /// </summary>
    public void AutoRefresh()
    {
        var manager = m_DynamicSceneManager;
        if (!manager || Time.FrameCount % 2 == 0)
        {
            return;
        }

        manager!.Refresh(GetFocusPosition());
    }

    // ---- Flights ----

    private void OnMoveCameraToPositionZoom(int key, QMsg msg)
    {
        if (m_CurrentCamera.IsNull(NEED_CONFIG))
        {
            return;
        }

        var data = msg.Body as CameraAnimationData;
        if (data.IsNull() || m_TBGisRoaming.IsNull())
        {
            return;
        }

        if (data!.bSaveData)
        {
            m_LastCameraPositionData = data;
        }

        var current = Vector3.Distance(data.position, m_CurrentCamera!.Transform.Position);
        var zoom = data.maxZoomDistance;
        if (zoom <= 0f)
        {
            zoom = m_Config?.maxDistance ?? 0f;
            if (zoom == 0f)
            {
                zoom = DEFAULT_ZOOM_DISTANCE;
            }

            data.maxZoomDistance = zoom;
        }

        if (current / zoom < 1f)
        {
            // Nearer than the pull-back: pull back no farther than the camera already is, yet not closer than the end.
            zoom = current < data.distance ? data.distance : current;
            data.maxZoomDistance = zoom;
        }

        m_TBGisRoaming!.MoveCameraToPosition(data.position, data.distance, zoom, data.onFinished);
    }

    private void OnMoveCameraToPositionDirectly(int key, QMsg msg)
    {
        var data = msg.Body as CameraAnimationData;
        if (data.IsNull() || m_TBGisRoaming.IsNull())
        {
            return;
        }

        if (data!.bSaveData)
        {
            m_LastCameraPositionData = data;
        }

        m_TBGisRoaming!.MoveCameraToPosition(data.position, data.rotation, data.distance, data.time, data.onFinished);
    }

    private void OnMoveToLastCameraPosition(int key, QMsg msg)
    {
        var data = m_LastCameraPositionData;
        if (!m_TBGisRoaming || data is null)
        {
            return;
        }

        m_TBGisRoaming!.MoveCameraToPosition(data.position, data.rotation, data.distance, LAST_POSITION_TIME, data.onFinished);
    }

    private void OnResetCamera(int key, QMsg msg)
    {
        if (m_CurrentCamera.IsNull(NEED_CONFIG) || m_Config is null)
        {
            return;
        }

        var config = m_Config;
        if (config.originalPitch >= 180f)
        {
            config.originalPitch -= 360f;
        }

        if (config.originalYaw >= 180f)
        {
            config.originalYaw -= 360f;
        }

        var controller = m_TBGisRoaming;
        if (!controller)
        {
            return;
        }

        switch (config.cameraControlType)
        {
            case CameraControlType.Orbit when controller is TBOrbitExtends orbit:
                // A flight still under way would carry the camera off again on its next step.
                orbit.StopCameraMoving();
                orbit.IdealDistance = config.originalDistance;
                orbit.IdealPitch = config.originalPitch;
                orbit.IdealYaw = config.originalYaw;
                break;
            case CameraControlType.Roaming:
                controller!.StopCameraMoving();
                controller.IdealPosition = config.originalPosition;
                controller.IdealPitch = config.originalPitch;
                controller.IdealYaw = config.originalYaw;
                break;
        }
    }

    // ---- Taps ----

    private void OnBindRaycastSucceesAction(int key, QMsg msg) => m_RaycastSucceesAction = msg.Body as Action<RaycastHit>;

    private void OnBindRaycastFailedAction(int key, QMsg msg) => m_RaycastFailedAction = msg.Body as Action;

    // ---- Camera object ----

    private void OnAddComponentToCamera(int key, QMsg msg)
    {
        if (m_CurrentCamera.IsNull("Add component to camera failed! " + NEED_CONFIG))
        {
            return;
        }

        var data = msg.Body as AddComponentData;
        if (data.IsNull())
        {
            return;
        }

        if (data!.type is null)
        {
            Log.Error("Type asigned is null", this);
            return;
        }

        var cameraObject = m_CurrentCamera!.SceneObject;
        var component = cameraObject.GetComponent(data.type) ?? cameraObject.AddComponent(data.type);
        if (component is null || data.OnAdded is null)
        {
            return;
        }

        try
        {
            data.OnAdded(component);
        }
        catch (Exception ex)
        {
            Log.Error($"The receiver of the camera's {data.type.Name} failed: {ex}", this);
        }
    }

    private void OnSetCameraEnabled(int key, QMsg msg)
    {
        if (msg.Body is not bool enabled)
        {
            Log.Error("SetCameraEnabled : the body must be a boolean!", this);
            return;
        }

        if (m_CurrentCamera.IsNull(NEED_CONFIG))
        {
            return;
        }

        var cameraObject = m_CurrentCamera!.SceneObject;
        if (cameraObject.ActiveSelf != enabled)
        {
            cameraObject.SetActive(enabled);
        }
    }

    private void OnSetCameraControlEnabled(int key, QMsg msg)
    {
        if (msg.Body is not bool enabled)
        {
            Log.Error("SetCameraControlEnabled : the body must be a boolean!", this);
            return;
        }

        if (m_TBGisRoaming.IsNull())
        {
            return;
        }

        if (m_TBGisRoaming!.Enabled != enabled)
        {
            m_TBGisRoaming.Enabled = enabled;
        }
    }

    // ---- Late frame step ----

    protected override void LateUpdate()
    {
        AutoRefresh();
        UpdateCameraPitch();
        UpdateRaycast();
    }

    /// <summary>
    /// Near the ground the camera may look almost level and roam beyond the configured box; high up it looks
    /// steeply down and stays inside: the lowest pitch and the box's horizontal size follow the height ratio.
    /// </summary>
    private void UpdateCameraPitch()
    {
        var config = m_Config;
        var controller = m_TBGisRoaming;
        if (config is null || !config.updatePitchByPosY || !controller || !m_CurrentCamera || !m_CurrentCamera!.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var minRatio = controller!.MinSensitivityRatio;

        // With the lowest ratio at 1 the ratio cannot move: the camera counts as high up.
        var ratio = minRatio < 1f ? (controller.SensitivityRatio - minRatio) / (1f - minRatio) : 1f;
        if (ratio == m_LastSensitivityRatio)
        {
            return;
        }

        controller.minPitch = Mathx.Clamp((ratio * (config.maxPitch - config.minPitch)) + config.minPitch, config.minPitch, config.maxPitch);
        controller.IdealPitch = controller.IdealPitch;

        var widen = (1f - ratio) * config.range.Size.Y * MathF.Tan(m_CurrentCamera.FieldOfView * Mathx.Deg2Rad * 0.5f);
        var extents = config.range.Extents;
        var widened = controller.range;
        widened.Extents = new Vector3(extents.X + widen, widened.Extents.Y, extents.Z + widen);
        controller.range = widened;
        m_LastSensitivityRatio = ratio;
    }

    /// <summary>A primary press and release off the UI, no more than 8 pixels apart, casts a ray into the scene.</summary>
    private void UpdateRaycast()
    {
        if (!m_CurrentCamera || !m_CurrentCamera!.SceneObject.ActiveInHierarchy || m_RaycastSucceesAction is null)
        {
            return;
        }

        if (TBDefaultTouchFilter.CheckGuiRaycastObjects())
        {
            // A press on the UI is no tap on the scene, wherever it is released.
            if (Input.GetMouseButtonDown(0))
            {
                m_bTapPressed = false;
            }

            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            m_LastMouseDownPosition = Input.MousePosition;
            m_bTapPressed = true;
        }

        if (!Input.GetMouseButtonUp(0) || !m_bTapPressed)
        {
            return;
        }

        m_bTapPressed = false;
        var release = Input.MousePosition;
        if (Vector2.DistanceSquared(m_LastMouseDownPosition, release) > MAX_RAYCAST_OFFSET_POSITION)
        {
            return;
        }

        var ray = m_CurrentCamera.ScreenPointToRay(release);
        if (Physics.Raycast(ray, out var hit))
        {
            Report(m_RaycastSucceesAction, hit);
        }
        else if (m_RaycastFailedAction is { } failed)
        {
            Report(failed);
        }
    }

    private void Report(Action<RaycastHit> action, RaycastHit hit)
    {
        try
        {
            action(hit);
        }
        catch (Exception ex)
        {
            Log.Error($"The camera's tap callback failed: {ex}", this);
        }
    }

    private void Report(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"The camera's miss callback failed: {ex}", this);
        }
    }
}
