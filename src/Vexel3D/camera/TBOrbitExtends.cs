using System.Collections;
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// Turns the camera round a pivot at a variable distance. The inherited position is the pivot; drags of the
/// primary button pan it, rotations turn round it, pinches change the distance, and pans and pinches scale
/// with the distance between <see cref="minDistance"/> and <see cref="maxDistance"/>. The camera stands at
/// pivot − forward × distance, pulled in front of any collider of the collision layers between the two, and
/// <see cref="target"/> is kept at the pivot. Main thread only.
/// </summary>
public class TBOrbitExtends : TBGisRoaming
{
    /// <summary>How far in front of a collider the camera stops, towards the pivot.</summary>
    public const float COLLISION_OFFSET = 0.1f;

    /// <summary>The object kept at the pivot every frame (the camera manager creates it).</summary>
    public SceneObject? target;

    /// <summary>Distance at start-up.</summary>
    public float originalDistance = 16f;

    public float minDistance = 1f;

    public float maxDistance = 30f;

    protected float distance = 10f;
    protected float idealDistance;

    /// <summary>The actual distance from the pivot.</summary>
    public float Distance => distance;

    /// <summary>The target of the distance smoothing, kept within <see cref="minDistance"/>..<see cref="maxDistance"/>.</summary>
    public float IdealDistance
    {
        get => idealDistance;
        set
        {
            idealDistance = Mathx.Clamp(value, minDistance, maxDistance);
            UpdateSensitivityRatio(idealDistance);
        }
    }

    /// <summary>The ideal pivot: like the camera's roaming position, but only x and z can refuse a move; y always slides.</summary>
    public override Vector3 IdealPosition
    {
        get => idealPosition;
        set => idealPosition = clampRange ? ClampToRange(value, clampX, false, clampZ) : value;
    }

    /// <summary>Puts the pivot back at the origin.</summary>
    public void ResetPanning() => IdealPosition = Vector3.Zero;

    /// <summary>The target's position, or the pivot while there is no target.</summary>
    public override Vector3 GetFocusPosition() => target ? target!.Transform.Position : position;

    protected override IEnumerator MoveCameraToPositionInternal(Vector3 targetPos, float distance, float zoomDistance, Action? action)
    {
        if (zoomDistance == 0f)
        {
            zoomDistance = maxDistance;
        }

        if (Vector3.DistanceSquared(targetPos, IdealPosition) > 16f || MathF.Abs(distance - idealDistance) > 4f)
        {
            var from = idealDistance;
            for (var elapsed = 0f; elapsed < ZOOM_OUT_TIME; elapsed += Time.DeltaTime)
            {
                ZoomTo(Mathx.LerpUnclamped(from, zoomDistance, elapsed / ZOOM_OUT_TIME));
                yield return null;
            }

            ZoomTo(zoomDistance);
            var pivot = IdealPosition;
            for (var elapsed = 0f; elapsed < ZOOM_MOVE_TIME; elapsed += Time.DeltaTime)
            {
                IdealPosition = Vector3.Lerp(pivot, targetPos, elapsed / ZOOM_MOVE_TIME);
                yield return null;
            }

            IdealPosition = targetPos;
            from = idealDistance;
            for (var elapsed = 0f; elapsed < ZOOM_IN_TIME; elapsed += Time.DeltaTime)
            {
                ZoomTo(Mathx.LerpUnclamped(from, distance, elapsed / ZOOM_IN_TIME));
                yield return null;
            }

            ZoomTo(distance);
        }

        FinishFlight(action);
    }

    protected override IEnumerator MoveCameraToPositionInternal(Vector3 targetPos, Vector3 rotation, float distance, float time, Action? action)
    {
        var from = CurrentIdealPose();
        var to = new IdealPose(targetPos, distance, NormalizeAngle(rotation.X), NormalizeAngle(rotation.Y));
        var arrived = Vector3.DistanceSquared(to.Position, from.Position) <= 16f
            && MathF.Abs(to.Distance - from.Distance) <= 4f
            && MathF.Abs(to.Pitch - from.Pitch) <= 4f
            && MathF.Abs(to.Yaw - from.Yaw) <= 4f;
        return arrived ? Arrived(action) : DirectFlight(from, to, time, action);
    }

    protected override IdealPose CurrentIdealPose() => new(IdealPosition, idealDistance, idealPitch, idealYaw);

    protected override void SetIdealPose(in IdealPose pose)
    {
        IdealPosition = pose.Position;
        IdealDistance = pose.Distance;
        IdealPitch = pose.Pitch;
        IdealYaw = pose.Yaw;
    }

    /// <summary>Takes the pivot and angles from the object, and the start distance (the ideal one clamped, the actual one as it is).</summary>
    protected override void TakeStartPose()
    {
        base.TakeStartPose();
        IdealDistance = originalDistance;
        distance = originalDistance;
    }

    /// <summary>A pinch: spreading the fingers (the wheel away from the user) comes closer.</summary>
    protected override void OnPinch(PinchGesture gesture)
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

        IdealDistance -= gesture.Delta * pinchZoomSensitivity * SensitivityRatio;
    }

    /// <summary>
    /// The wheel on an orbit: the distance scales by a share per notch within its limits, and coming closer the
    /// pivot moves by the same share towards what is under the pointer, so that point stays in view.
    /// </summary>
    protected override void WheelZoom(Camera camera, float notches, Vector2 pointer)
    {
        if (notches == 0f || idealDistance <= 0f)
        {
            return;
        }

        var from = idealDistance;
        var to = Mathx.Clamp(PointerZoom.ScaledDistance(from, notches, minDistance), minDistance, maxDistance);
        var ray = camera.ScreenPointToRay(pointer);
        if (to < from && PointerZoom.TryFindTarget(ray.Origin, Vector3.Normalize(ray.Direction), camera.FarClipPlane, GroundHeight, out var target))
        {
            IdealPosition += (target - IdealPosition) * (1f - (to / from));
        }

        IdealDistance = to;
    }

    /// <summary>An orbit already turns round its pivot, which is what the view looks at.</summary>
    protected override void TurnAroundFocus(DragGesture gesture) => Rotate(gesture);

    protected override void Rotate(DragGesture gesture)
    {
        if (!CheckRotateSetUp(gesture))
        {
            return;
        }

        if (OnlyRotateWhenDragStartsOnObject)
        {
            if (gesture.State == GestureRecognitionState.Started && !(target && target!.GetComponent<Collider>() is not null))
            {
                Log.Warning("The target object has no collider set. OnlyRotateWhenDragStartsOnObject won't work.", this);
                OnlyRotateWhenDragStartsOnObject = false;
                return;
            }

            if (!target || gesture.StartSelection != target)
            {
                return;
            }
        }

        if (target && Time.TimeSinceStart >= nextDragTime)
        {
            TurnBy(gesture.DeltaMove);
        }
    }

    /// <summary>The distance within the limits, 0 at <see cref="minDistance"/> and 1 at <see cref="maxDistance"/>.</summary>
    protected override void UpdateSensitivityRatio(float value)
    {
        // Limits that meet leave no span to measure against; the full speed is the only sensible answer.
        var span = maxDistance - minDistance;
        SensitivityRatio = span > 0f ? (value - minDistance) / span : 1f;
    }

    protected override void Apply()
    {
        var dt = Time.DeltaTime;
        SmoothAngles(dt);
        distance = smoothMotion ? Mathx.Lerp(distance, idealDistance, dt * smoothZoomSpeed) : idealDistance;
        position = smoothPanning ? Vectors.Lerp(position, idealPosition, dt * smoothPanningSpeed) : idealPosition;
        var rotation = Rotations.Euler(pitch, yaw, 0f);
        Transform.Rotation = rotation;
        var cameraPosition = position - (Rotations.ForwardOf(rotation) * distance);
        if (collisionLayerMask != 0)
        {
            var toCamera = cameraPosition - position;
            var length = toCamera.Length();
            if (length > 0f && Physics.Raycast(position, toCamera / length, out var hit, length, collisionLayerMask))
            {
                cameraPosition = hit.Point - (toCamera / length * COLLISION_OFFSET);
                distance = hit.Distance;
            }
        }

        Transform.Position = cameraPosition;
        if (target)
        {
            target!.Transform.Position = position;
        }
    }

    private void ZoomTo(float value)
    {
        IdealDistance = value;
        distance = idealDistance;
    }
}
