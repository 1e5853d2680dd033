/*
 * Builds tweens whose getter and setter close over the transform, so the start value is read when
 * the tween first plays, not at the call, while the end value is fixed at the call. Each update
 * then writes straight to the transform's property. The target set last is what KillTweens matches
 * on.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tweening;

/// <summary>Tweens of a transform's placement; each has the transform as target, so <c>Tweens.Kill(transform)</c> stops them.</summary>
public static class TransformTweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    /// <summary>
    /// Writes the whole vector, so a Y or Z set elsewhere during the tween is overwritten at its
    /// next update.
    /// </summary>
    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    /// <summary>
    /// Reads the position again at each write and replaces X alone: if other code moves Y from 0 to
    /// 5 mid-tween, the next update keeps Y at 5.
    /// </summary>
    public static Tween TweenLocalPositionX(this Transform transform, float endX, float duration) =>
        Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, endX, duration).SetTarget(transform);

    public static Tween TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenLocalScale(this Transform transform, float end, float duration) =>
        transform.TweenLocalScale(new Vector3(end), duration);

    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Tweens.To(() => transform.Rotation, q => transform.Rotation = q, end, duration).SetTarget(transform);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Tweens.To(() => transform.LocalRotation, q => transform.LocalRotation = q, end, duration).SetTarget(transform);

    /// <summary>Stops the transform's tweens; answers how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
