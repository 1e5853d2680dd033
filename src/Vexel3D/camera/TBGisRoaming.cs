// Kept whole: the gesture handlers and the late follow step share the ideal pose and its limits; they are
// one controller and change together.
using System.Collections;
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// Flies the camera freely over a map. One-finger drags pan over the ground plane (with a mouse: the primary
/// button), drags of the secondary button or of two fingers turn the view, pinches (the wheel) move along the
/// view direction; pans and pinches scale with the camera's height within <see cref="range"/>. Gestures and
/// scripted flights change an ideal pose; the actual pose follows it smoothly in the late frame step.
/// <para>
/// Timing: the gesture kit raises its events in the input phase, flights resume after the updates, and
/// <see cref="Apply"/> runs in the late update, so a frame's gestures and flight step are seen by the same
/// frame's placement. A rotation is ignored for <see cref="DRAG_ROTATE_DELAY"/> seconds after any pan or
/// pinch, so that the end of a two-finger pinch does not twist the view. Main thread only.
/// </para>
/// <para>
/// The file is long because settings, gestures, flights and the follow step are one contract that the orbit
/// controller overrides piece by piece; the desktop mouse's geometry lives in <see cref="PointerZoom"/>.
/// </para>
/// </summary>
public class TBGisRoaming : Behaviour
{
    /// <summary>Seconds after a pan or a pinch during which drags do not rotate.</summary>
    public const float DRAG_ROTATE_DELAY = 0.25f;

    /// <summary>Event name of the two-finger drag recognizer.</summary>
    public const string TWO_FINGER_DRAG_EVENT = "OnTwoFingerDrag";

    /// <summary>Zoom flight: seconds pulling back.</summary>
    public const float ZOOM_OUT_TIME = 0.5f;

    /// <summary>Zoom flight: seconds moving across.</summary>
    public const float ZOOM_MOVE_TIME = 0.3f;

    /// <summary>Zoom flight: seconds closing in.</summary>
    public const float ZOOM_IN_TIME = 0.5f;

    /// <summary>Roaming zoom flight: the pull-back when none is given.</summary>
    public const float DEFAULT_ZOOM_DISTANCE = 100f;

    // ---- Settings (the camera manager overwrites most of them from the camera configuration) ----

    /// <summary>Keep the ideal position inside <see cref="range"/>.</summary>
    public bool clampRange;

    /// <summary>Per axis: a request outside the box on this axis is refused as a whole.</summary>
    public bool clampX;

    public bool clampY;

    public bool clampZ;

    /// <summary>The allowed region.</summary>
    public Bounds range;

    /// <summary>Degrees of yaw per pixel of horizontal drag.</summary>
    public float yawSensitivity = 0.1f;

    /// <summary>Degrees of pitch per pixel of vertical drag.</summary>
    public float pitchSensitivity = 0.1f;

    public bool clampYawAngle;

    public float minYaw = -75f;

    public float maxYaw = 75f;

    public bool clampPitchAngle = true;

    public float minPitch = -20f;

    public float maxPitch = 80f;

    public bool allowPinchZoom = true;

    /// <summary>Zoom per pixel of pinch.</summary>
    public float pinchZoomSensitivity = 2f;

    /// <summary>Smooth yaw and pitch (and the orbit distance).</summary>
    public bool smoothMotion = true;

    /// <summary>Orbit distance smoothing rate per second.</summary>
    public float smoothZoomSpeed = 5f;

    /// <summary>Yaw and pitch smoothing rate per second.</summary>
    public float smoothOrbitSpeed = 10f;

    /// <summary>One-finger (primary button) drags pan; otherwise they rotate.</summary>
    public bool allowPanning = true;

    public bool invertPanningDirections;

    /// <summary>Ground units per pixel of drag.</summary>
    public float panningSensitivity = 0.5f;

    public bool smoothPanning = true;

    /// <summary>Position smoothing rate per second.</summary>
    public float smoothPanningSpeed = 12f;

    /// <summary>Layers the camera may not pass through (bit N for layer N); 0 turns collision off.</summary>
    public int collisionLayerMask;

    /// <summary>Clearance kept above a collider.</summary>
    public float collisionInterval = 5f;

    /// <summary>When lifted by a collision, leave the ideal height where it was.</summary>
    public bool keepPositionWhenCollision;

    /// <summary>Rotate only for drags that start on the object (needs a screen ray caster on the camera).</summary>
    public bool OnlyRotateWhenDragStartsOnObject;

    /// <summary>
    /// The mouse as desktop users expect it (see <see cref="PointerZoom"/>): the wheel zooms towards the point
    /// under the pointer and a secondary-button drag turns the view round the point it looks at. Off, the wheel
    /// acts as a pinch and the drag turns the camera where it stands, as fingers do. Touch input is never affected.
    /// </summary>
    public bool desktopMouse = true;

    // ---- State ----

    protected float yaw;
    protected float pitch;
    protected Vector3 position;
    protected float idealYaw;
    protected float idealPitch;
    protected Vector3 idealPosition;
    protected float minSensitivityRatio = 0.01f;
    protected float m_SensitivityRatio = 1f;
    protected FrameTask? m_MoveCameraRoutine;

    /// <summary>Game time before which drags do not rotate.</summary>
    protected float nextDragTime;

    public float Yaw => yaw;

    public float Pitch => pitch;

    /// <summary>The actual position: the camera's (roaming) or the pivot's (orbit).</summary>
    public Vector3 Position => position;

    public float IdealYaw
    {
        get => idealYaw;
        set => idealYaw = clampYawAngle ? ClampAngle(value, minYaw, maxYaw) : value;
    }

    public float IdealPitch
    {
        get => idealPitch;
        set => idealPitch = clampPitchAngle ? ClampAngle(value, minPitch, maxPitch) : value;
    }

    /// <summary>
    /// The target of the position smoothing. Without <see cref="clampRange"/> any value is taken as it is;
    /// with it the value is moved to the nearest point of <see cref="range"/>, except that a value outside the
    /// box on an axis whose clamp flag is set is refused as a whole (the old value stays). The sensitivity
    /// ratio then follows the height.
    /// </summary>
    public virtual Vector3 IdealPosition
    {
        get => idealPosition;
        set
        {
            if (!clampRange)
            {
                idealPosition = value;
                return;
            }

            idealPosition = ClampToRange(value, clampX, clampY, clampZ);
            UpdateSensitivityRatio(idealPosition.Y);
        }
    }

    /// <summary>The lowest sensitivity ratio, kept within 0.01..1.</summary>
    public float MinSensitivityRatio
    {
        get => minSensitivityRatio;
        set => minSensitivityRatio = Mathx.Clamp(value, 0.01f, 1f);
    }

    /// <summary>What pans and pinches are multiplied by, kept within <see cref="MinSensitivityRatio"/>..1.</summary>
    public float SensitivityRatio
    {
        get => m_SensitivityRatio;
        set => m_SensitivityRatio = Mathx.Clamp(value, minSensitivityRatio, 1f);
    }

    /// <summary>Whether a scripted flight is running.</summary>
    public bool IsMoving => m_MoveCameraRoutine is { IsDone: false };

    // ---- Scripted flights ----

    /// <summary>
    /// Zoom flight: pulls back along the view by <paramref name="maxDistance"/>, moves across, and closes in to
    /// <paramref name="distance"/> from <paramref name="targetPos"/>. Stops a running flight first.
    /// <paramref name="action"/> runs when the flight completes, at once when there is nowhere to go.
    /// </summary>
    public void MoveCameraToPosition(Vector3 targetPos, float distance, float maxDistance, Action? action) =>
        StartFlight(MoveCameraToPositionInternal(targetPos, distance, maxDistance, action));

    /// <summary>
    /// Direct flight: moves the ideal pose in <paramref name="time"/> seconds to look at
    /// <paramref name="targetPos"/> from <paramref name="distance"/> with the pitch and yaw of
    /// <paramref name="rotation"/>. Stops a running flight first; a time of 0 or less jumps to the end.
    /// </summary>
    public void MoveCameraToPosition(Vector3 targetPos, Vector3 rotation, float distance, float time, Action? action) =>
        StartFlight(MoveCameraToPositionInternal(targetPos, rotation, distance, time, action));

    /// <summary>Stops the running flight, if any; the ideal pose stays where the flight left it.</summary>
    public virtual void StopCameraMoving()
    {
        if (m_MoveCameraRoutine is { } routine)
        {
            m_MoveCameraRoutine = null;
            StopTask(routine);
        }
    }

    /// <summary>
    /// The point the camera looks at. Without <see cref="clampRange"/> the ideal position; with it the point
    /// where the view ray from the ideal position meets the bottom of <see cref="range"/> (no farther than the
    /// box's diagonal), kept inside the box.
    /// </summary>
    public virtual Vector3 GetFocusPosition()
    {
        if (!clampRange)
        {
            return IdealPosition;
        }

        var diagonal = range.Size.Length();
        if (diagonal == 0f)
        {
            diagonal = 1f;
        }

        var sine = MathF.Abs(MathF.Sin(Transform.EulerAngles.X * Mathx.Deg2Rad));
        var distance = sine > 0f ? MathF.Min((IdealPosition.Y - range.Min.Y) / sine, diagonal) : diagonal;
        return range.ClosestPoint(IdealPosition + (Transform.Forward * distance));
    }

    protected virtual IEnumerator MoveCameraToPositionInternal(Vector3 targetPos, float distance, float zoomDistance, Action? action)
    {
        if (zoomDistance == 0f)
        {
            zoomDistance = DEFAULT_ZOOM_DISTANCE;
        }

        var forward = Transform.Forward;
        var end = targetPos - (forward * distance);
        if (Vector3.DistanceSquared(end, IdealPosition) > 1f)
        {
            var pullBack = forward * zoomDistance;
            var from = IdealPosition;
            for (var elapsed = 0f; elapsed < ZOOM_OUT_TIME; elapsed += Time.DeltaTime)
            {
                IdealPosition = Vector3.Lerp(from, from - pullBack, elapsed / ZOOM_OUT_TIME);
                yield return null;
            }

            IdealPosition = from - pullBack;
            from = IdealPosition;
            for (var elapsed = 0f; elapsed < ZOOM_MOVE_TIME; elapsed += Time.DeltaTime)
            {
                IdealPosition = Vector3.Lerp(from, end - pullBack, elapsed / ZOOM_MOVE_TIME);
                yield return null;
            }

            IdealPosition = end - pullBack;
            from = IdealPosition;
            for (var elapsed = 0f; elapsed < ZOOM_IN_TIME; elapsed += Time.DeltaTime)
            {
                IdealPosition = Vector3.Lerp(from, end, elapsed / ZOOM_IN_TIME);
                yield return null;
            }

            IdealPosition = end;
        }

        FinishFlight(action);
    }

    protected virtual IEnumerator MoveCameraToPositionInternal(Vector3 targetPos, Vector3 rotation, float distance, float time, Action? action)
    {
        var pitchTo = NormalizeAngle(rotation.X);
        var yawTo = NormalizeAngle(rotation.Y);
        var end = targetPos - (Rotations.ForwardOf(Rotations.Euler(pitchTo, yawTo, 0f)) * distance);
        var from = CurrentIdealPose();
        var to = new IdealPose(end, 0f, pitchTo, yawTo);
        var arrived = Vector3.DistanceSquared(end, from.Position) <= 0.01f && MathF.Abs(pitchTo - from.Pitch) <= 1f && MathF.Abs(yawTo - from.Yaw) <= 1f;
        return arrived ? Arrived(action) : DirectFlight(from, to, time, action);
    }

    /// <summary>The ideal pose now.</summary>
    protected virtual IdealPose CurrentIdealPose() => new(IdealPosition, 0f, idealPitch, idealYaw);

    /// <summary>Sets the ideal pose through the clamping setters.</summary>
    protected virtual void SetIdealPose(in IdealPose pose)
    {
        IdealPosition = pose.Position;
        IdealPitch = pose.Pitch;
        IdealYaw = pose.Yaw;
    }

    /// <summary>
    /// Moves the ideal pose in a straight line over <paramref name="time"/> seconds, one step per frame, then
    /// sets the exact end pose and finishes. A time of 0 or less ends at once, inside the start.
    /// </summary>
    protected IEnumerator DirectFlight(IdealPose from, IdealPose to, float time, Action? action)
    {
        for (var elapsed = 0f; elapsed < time; elapsed += Time.DeltaTime)
        {
            SetIdealPose(IdealPose.Lerp(from, to, elapsed / time));
            yield return null;
        }

        SetIdealPose(to);
        FinishFlight(action);
    }

    /// <summary>A flight already at its goal: it finishes inside the start and leaves the ideal pose alone.</summary>
    protected IEnumerator Arrived(Action? action)
    {
        FinishFlight(action);
        yield break;
    }

    /// <summary>Forgets the flight that is ending and runs its callback, which may start the next flight.</summary>
    protected void FinishFlight(Action? action)
    {
        m_MoveCameraRoutine = null;
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"A camera flight's finishing callback failed: {ex}", this);
        }
    }

    private void StartFlight(IEnumerator flight)
    {
        StopCameraMoving();
        var task = StartTask(flight);

        // A flight with nowhere to go finishes inside the start, and its callback may already have started the next one.
        if (!task.IsDone && m_MoveCameraRoutine is null)
        {
            m_MoveCameraRoutine = task;
        }
    }

    // ---- Start-up ----

    protected override void Start() => StartUp();

    /// <summary>Runs once, in the first frame: sets up the gestures and takes the object's pose as the ideal and actual pose.</summary>
    protected virtual void StartUp()
    {
        InstallGestureRecognizers();
        TakeStartPose();
        Apply();
    }

    /// <summary>Adds the drag, pinch and two-finger drag recognizers the camera object lacks.</summary>
    protected virtual void InstallGestureRecognizers()
    {
        var recognizers = GetComponents<GestureRecognizer>();
        var hasDrag = false;
        var hasPinch = false;
        var hasTwoFingerDrag = false;
        foreach (var recognizer in recognizers)
        {
            hasDrag |= recognizer is DragRecognizer && recognizer.EventMessageName == DragRecognizer.DefaultEventName;
            hasPinch |= recognizer is PinchRecognizer && recognizer.EventMessageName == PinchRecognizer.DefaultEventName;
            hasTwoFingerDrag |= recognizer is DragRecognizer && recognizer.EventMessageName == TWO_FINGER_DRAG_EVENT;
        }

        if (OnlyRotateWhenDragStartsOnObject && GetComponent<ScreenRaycaster>() is null)
        {
            SceneObject.AddComponent<ScreenRaycaster>();
        }

        if (!hasDrag)
        {
            var drag = SceneObject.AddComponent<DragRecognizer>();
            drag.RequiredFingerCount = 1;
            drag.MaxSimultaneousGestures = 1;
            drag.IsExclusive = true;
            drag.SendMessageToSelection = false;
        }

        if (!hasPinch)
        {
            SceneObject.AddComponent<PinchRecognizer>();
        }

        if (!hasTwoFingerDrag)
        {
            var twoFingers = SceneObject.AddComponent<DragRecognizer>();
            twoFingers.EventMessageName = TWO_FINGER_DRAG_EVENT;
            twoFingers.RequiredFingerCount = 2;
            twoFingers.MaxSimultaneousGestures = 1;
            twoFingers.IsExclusive = true;
            twoFingers.ApplySameDirectionConstraint = true;
        }
    }

    /// <summary>
    /// Takes the object's pose: yaw and pitch from its Euler angles, each within (-180, 180], with their ideal
    /// values clamped; the ideal position from its position through the setter, and the actual one from that.
    /// </summary>
    protected virtual void TakeStartPose()
    {
        var euler = Transform.EulerAngles;
        yaw = NormalizeAngle(euler.Y);
        IdealYaw = yaw;
        pitch = NormalizeAngle(euler.X);
        IdealPitch = pitch;
        IdealPosition = Transform.Position;
        position = IdealPosition;
    }

    // ---- Gestures (called by the gesture kit by event name) ----

    /// <summary>A drag: pans with the first finger (the primary button), rotates with the second (the secondary button).</summary>
    protected virtual void OnDrag(DragGesture gesture)
    {
        // A disabled controller does not move the camera, so it must not gather moves to jump to when it is enabled again.
        if (!Enabled)
        {
            return;
        }

        if (allowPanning && (gesture.Fingers.Count == 0 || gesture.Fingers[0].Index != 1))
        {
            Panning(gesture);
        }
        else if (desktopMouse && !Input.HasRealTouches)
        {
            TurnAroundFocus(gesture);
        }
        else
        {
            Rotate(gesture);
        }
    }

    protected virtual void OnTwoFingerDrag(DragGesture gesture)
    {
        if (Enabled)
        {
            Rotate(gesture);
        }
    }

    /// <summary>A pinch (the wheel): moves along the view direction, spreading fingers moving forward.</summary>
    protected virtual void OnPinch(PinchGesture gesture)
    {
        if (!Enabled || !allowPinchZoom)
        {
            return;
        }

        nextDragTime = Time.TimeSinceStart + DRAG_ROTATE_DELAY;
        if (desktopMouse && gesture.FromWheel && GetComponent<Camera>() is { } camera)
        {
            WheelZoom(camera, WheelNotches(gesture), gesture.Position);
            return;
        }

        IdealPosition += Transform.Forward * (gesture.Delta * pinchZoomSensitivity * SensitivityRatio);
    }

    /// <summary>The wheel notches a wheel pinch stands for.</summary>
    protected static float WheelNotches(PinchGesture gesture)
    {
        var scale = gesture.Recognizer is PinchRecognizer { WheelPinchScale: > 0f } pinch ? pinch.WheelPinchScale : 20f;
        return gesture.Delta / scale;
    }

    /// <summary>The closest a wheel zoom comes to what it zooms to: clear of the near clip plane.</summary>
    protected static float ZoomClearance(Camera camera) => MathF.Max(camera.NearClipPlane * 4f, 1f);

    /// <summary>The ground plane of the allowed box, when there is a box.</summary>
    protected float? GroundHeight => clampRange ? range.Min.Y : null;

    /// <summary>
    /// Moves the camera along the ray under <paramref name="pointer"/>: towards what it meets by a share per
    /// notch, or back away from it, within the box and clear of what lies behind. With the pointer in the sky the
    /// view's centre is taken instead, and there is nothing to come closer to when that too looks at the sky.
    /// </summary>
    protected virtual void WheelZoom(Camera camera, float notches, Vector2 pointer)
    {
        if (notches == 0f)
        {
            return;
        }

        var box = clampRange ? range : (Bounds?)null;
        var direction = Vector3.Normalize(camera.ScreenPointToRay(pointer).Direction);
        if (PointerZoom.RoamingStep(IdealPosition, direction, Transform.Forward, notches, ZoomClearance(camera), camera.FarClipPlane, box) is { } next)
        {
            IdealPosition = next;
        }
    }

    /// <summary>
    /// A secondary-button drag: turns as <see cref="Rotate"/> does, but round the point the view looks at rather
    /// than where the camera stands, so what is in the middle of the view stays there however far it turns.
    /// Without such a point (the view is on the sky) the camera turns where it stands.
    /// </summary>
    protected virtual void TurnAroundFocus(DragGesture gesture)
    {
        if (OnlyRotateWhenDragStartsOnObject)
        {
            Rotate(gesture);
            return;
        }

        if (Time.TimeSinceStart < nextDragTime)
        {
            return;
        }

        var far = GetComponent<Camera>() is { } camera ? camera.FarClipPlane : 1000f;
        var forward = Rotations.ForwardOf(Rotations.Euler(idealPitch, idealYaw, 0f));
        if (!PointerZoom.TryFindTarget(idealPosition, forward, far, GroundHeight, out var pivot))
        {
            TurnBy(gesture.DeltaMove);
            return;
        }

        var radius = Vector3.Distance(idealPosition, pivot);
        var pitchBefore = idealPitch;
        TurnBy(gesture.DeltaMove);
        if (idealPitch < PointerZoom.MIN_FOCUS_PITCH)
        {
            // Never lower than that, nor lower than a view that already looked flatter than it.
            idealPitch = MathF.Max(idealPitch, MathF.Min(pitchBefore, PointerZoom.MIN_FOCUS_PITCH));
        }

        IdealPosition = pivot - (Rotations.ForwardOf(Rotations.Euler(idealPitch, idealYaw, 0f)) * radius);
    }

    protected virtual void Rotate(DragGesture gesture)
    {
        if (!CheckRotateSetUp(gesture))
        {
            return;
        }

        if (Time.TimeSinceStart >= nextDragTime)
        {
            TurnBy(gesture.DeltaMove);
        }
    }

    /// <summary>
    /// At the start of a drag that should start on the object, whether the recognizer can tell: without a
    /// screen ray caster the flag is cleared with a warning and this drag does not rotate.
    /// </summary>
    protected bool CheckRotateSetUp(DragGesture gesture)
    {
        if (!OnlyRotateWhenDragStartsOnObject || gesture.State != GestureRecognitionState.Started || gesture.Recognizer.Raycaster is not null)
        {
            return true;
        }

        Log.Warning("The drag recognizer on " + gesture.Recognizer.Name + " has no ScreenRaycaster component set. This will prevent OnlyRotateWhenDragStartsOnObject flag from working.", this);
        OnlyRotateWhenDragStartsOnObject = false;
        return false;
    }

    protected void TurnBy(Vector2 deltaMove)
    {
        IdealYaw += deltaMove.X * yawSensitivity;
        IdealPitch -= deltaMove.Y * pitchSensitivity;
    }

    /// <summary>Moves the ideal position over the ground plane so that the ground follows the finger.</summary>
    protected virtual void Panning(DragGesture gesture)
    {
        var right = Flatten(Transform.Right);
        var forward = Flatten(Transform.Forward);
        if (forward == Vector3.Zero)
        {
            // Looking straight down the forward axis has no ground direction; the top of the view does.
            forward = Flatten(Transform.Up);
        }

        var move = -((right * gesture.DeltaMove.X) + (forward * gesture.DeltaMove.Y)) * panningSensitivity * SensitivityRatio;
        IdealPosition = invertPanningDirections ? IdealPosition - move : IdealPosition + move;
        nextDragTime = Time.TimeSinceStart + DRAG_ROTATE_DELAY;
    }

    // ---- Sensitivity ----

    /// <summary>The camera's height within the box, 0 at its bottom and 1 at its top (1 for a flat box).</summary>
    protected virtual void UpdateSensitivityRatio(float value)
    {
        var height = range.Size.Y;
        SensitivityRatio = height == 0f ? 1f : (value - range.Min.Y) / height;
    }

    // ---- Following the ideal pose ----

    protected override void LateUpdate() => Apply();

    /// <summary>Moves the actual pose towards the ideal one, keeps the camera above colliders and places it.</summary>
    protected virtual void Apply()
    {
        var dt = Time.DeltaTime;
        SmoothAngles(dt);
        position = smoothPanning ? Vectors.Lerp(position, idealPosition, dt * smoothPanningSpeed) : idealPosition;
        Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        if (collisionLayerMask != 0)
        {
            var top = range.Max.Y;
            var origin = new Vector3(position.X, top, position.Z);
            if (Physics.Raycast(origin, Rotations.Down, out var hit, top - position.Y + collisionInterval, collisionLayerMask))
            {
                position = hit.Point + (Rotations.Up * collisionInterval);
                if (!keepPositionWhenCollision)
                {
                    idealPosition.Y = position.Y;
                }
            }
        }

        Transform.Position = position;
    }

    /// <summary>Yaw by straight interpolation (no wrap-around), pitch the shortest way round; snaps without smoothing.</summary>
    protected void SmoothAngles(float dt)
    {
        if (smoothMotion)
        {
            var fraction = dt * smoothOrbitSpeed;
            yaw = Mathx.Lerp(yaw, idealYaw, fraction);
            pitch = Mathx.LerpAngle(pitch, idealPitch, fraction);
        }
        else
        {
            yaw = idealYaw;
            pitch = idealPitch;
        }
    }

    // ---- Helpers ----

    /// <summary>Brings an angle within -360..360 by one turn, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Mathx.Clamp(angle, min, max);
    }

    /// <summary>An angle of 0..360 brought within (-180, 180]: 180 or more loses a turn.</summary>
    protected static float NormalizeAngle(float angle) => angle >= 180f ? angle - 360f : angle;

    /// <summary>
    /// The nearest point of <see cref="range"/>, or the current ideal position when the value lies outside the
    /// box on an axis that is clamped.
    /// </summary>
    protected Vector3 ClampToRange(Vector3 value, bool refuseX, bool refuseY, bool refuseZ)
    {
        var min = range.Min;
        var max = range.Max;
        if ((refuseX && (value.X < min.X || value.X > max.X))
            || (refuseY && (value.Y < min.Y || value.Y > max.Y))
            || (refuseZ && (value.Z < min.Z || value.Z > max.Z)))
        {
            return idealPosition;
        }

        return range.ClosestPoint(value);
    }

    private static Vector3 Flatten(Vector3 axis) => Vectors.NormalizedOrZero(new Vector3(axis.X, 0f, axis.Z));
}
