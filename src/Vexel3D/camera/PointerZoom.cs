using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;

namespace Vexel3D;

/// <summary>
/// The desktop's wheel and right-drag, worked out as map and model viewers do it: the wheel moves the camera
/// along the ray under the pointer towards what that ray meets (the first collider, else the ground plane), by
/// a share of the distance to it, so the step is large far away and small close up, the point under the
/// pointer stays under it, the camera stops short of what it zooms to and, zooming out, never leaves the
/// allowed box nor backs into anything behind it. A phone's pinch keeps its own rule; this is the mouse's.
/// Pure functions of the scene's colliders and the numbers passed in; main thread only (ray casts).
/// </summary>
public static class PointerZoom
{
    /// <summary>Share of the distance to the target one notch towards it leaves: 0.8 comes a fifth closer.</summary>
    public const float STEP_FACTOR = 0.8f;

    /// <summary>
    /// The lowest pitch a turn round the middle of the view goes to: below it a camera turning round a point on the
    /// ground would sink beneath that ground.
    /// </summary>
    public const float MIN_FOCUS_PITCH = 2f;

    /// <summary>The layers zooming looks for targets on: everything a ray may hit but the UI.</summary>
    public const int TARGET_MASK = Layers.DefaultRaycastMask & ~(1 << Layers.UI);

    /// <summary>
    /// The point a ray from <paramref name="origin"/> meets first: a collider within <paramref name="maxDistance"/>
    /// or, nearer still or instead, the horizontal plane at <paramref name="groundY"/> when there is one. False
    /// when the ray meets neither (it points into the sky).
    /// </summary>
    public static bool TryFindTarget(Vector3 origin, Vector3 direction, float maxDistance, float? groundY, out Vector3 point)
    {
        var best = float.PositiveInfinity;
        if (Physics.Raycast(origin, direction, out var hit, maxDistance, TARGET_MASK))
        {
            best = hit.Distance;
        }

        if (groundY is { } ground && direction.Y < -1e-4f && origin.Y > ground)
        {
            var t = (ground - origin.Y) / direction.Y;
            if (t < best)
            {
                best = t;
            }
        }

        point = float.IsPositiveInfinity(best) ? default : origin + (direction * best);
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>Share of the scene's size that one notch out backs away by at least.</summary>
    public const float MIN_OUT_STEP_SHARE = 0.002f;

    /// <summary>
    /// The distance to keep from a target after <paramref name="notches"/> of wheel (positive comes closer):
    /// the present distance scaled by <see cref="STEP_FACTOR"/> per notch, never below <paramref name="closest"/>
    /// and, when already that close, never closer than it is. Going out, each notch backs away by at least
    /// <paramref name="minOutStep"/>: from right up against a wall, a share of a few metres would take a hundred
    /// notches to see the whole project again.
    /// </summary>
    public static float ScaledDistance(float distance, float notches, float closest, float minOutStep = 0f)
    {
        var scaled = distance * MathF.Pow(STEP_FACTOR, notches);
        return notches > 0f
            ? MathF.Max(scaled, MathF.Min(closest, distance))
            : MathF.Max(scaled, distance - (notches * minOutStep));
    }

    /// <summary>
    /// How far a point inside <paramref name="box"/> may travel along <paramref name="direction"/> before it leaves
    /// it (slab method); infinity for a direction that never leaves, 0 for a point already outside.
    /// </summary>
    public static float DistanceToLeave(Bounds box, Vector3 origin, Vector3 direction)
    {
        if (!box.Contains(origin))
        {
            return 0f;
        }

        var min = box.Min;
        var max = box.Max;
        var exit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                continue;
            }

            var bound = d > 0f ? max[axis] : min[axis];
            exit = MathF.Min(exit, (bound - origin[axis]) / d);
        }

        return MathF.Max(0f, exit);
    }

    /// <summary>
    /// How far the camera may back away from <paramref name="origin"/> along <paramref name="backwards"/> (a unit
    /// vector) up to <paramref name="wanted"/>: stopping <paramref name="clearance"/> short of a collider behind it.
    /// </summary>
    public static float FreeDistanceBehind(Vector3 origin, Vector3 backwards, float wanted, float clearance)
    {
        if (wanted <= 0f || !Physics.Raycast(origin, backwards, out var hit, wanted + clearance, TARGET_MASK))
        {
            return MathF.Max(0f, wanted);
        }

        return Mathx.Clamp(hit.Distance - clearance, 0f, wanted);
    }

    /// <summary>
    /// Where a roaming camera at <paramref name="origin"/> goes for <paramref name="notches"/> of wheel with the
    /// pointer's ray along <paramref name="pointer"/>: towards what that ray meets, by a share of the distance, or
    /// back away from it. With the pointer on the sky the view's <paramref name="forward"/> is taken instead; with
    /// that on the sky too there is nothing to come closer to (null), and backing away goes by a share of the height.
    /// The move stays on its ray and, within <paramref name="box"/>, inside it, so zooming back out retraces the same
    /// line; backing away stops <paramref name="clearance"/> short of what is behind.
    /// </summary>
    public static Vector3? RoamingStep(Vector3 origin, Vector3 pointer, Vector3 forward, float notches, float clearance, float far, Bounds? box)
    {
        if (notches == 0f)
        {
            return null;
        }

        float? ground = box is { } b ? b.Min.Y : null;
        var direction = pointer;
        if (!TryFindTarget(origin, direction, far, ground, out var target))
        {
            direction = forward;
            if (!TryFindTarget(origin, direction, far, ground, out target))
            {
                if (notches > 0f)
                {
                    return null;
                }

                target = origin + (direction * MathF.Max(ground is { } g ? origin.Y - g : 0f, clearance));
            }
        }

        var distance = Vector3.Distance(origin, target);
        var sceneSize = box is { } sized ? sized.Size.Length() : far;
        var wanted = ScaledDistance(distance, notches, clearance, sceneSize * MIN_OUT_STEP_SHARE);
        if (wanted <= distance)
        {
            var forwards = distance - wanted;
            if (box is { } inside)
            {
                forwards = MathF.Min(forwards, DistanceToLeave(inside, origin, direction));
            }

            return origin + (direction * forwards);
        }

        // Without a box, no farther than the clip plane still shows the target.
        var back = wanted - distance;
        back = box is { } outer
            ? MathF.Min(back, DistanceToLeave(outer, origin, -direction))
            : MathF.Min(back, MathF.Max(0f, (far * 0.5f) - distance));
        return origin - (direction * FreeDistanceBehind(origin, -direction, back, clearance));
    }
}
