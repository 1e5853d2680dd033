using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Tweening;

/// <summary>
/// Making and stopping tweens in the world running on this thread. Each <c>To</c> reads the start value
/// through the getter when the tween first plays and writes every frame's value through the setter.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of new tweens.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Makes sure the current world advances tweens; making a tween does this too.</summary>
    public static TweenSystem Init() => TweenSystem.Get(RequireWorld());

    public static int ActiveCount => World.Current is { } world ? TweenSystem.Get(world).ActiveCount : 0;

    public static Tween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tween<float>(getter, setter, endValue, duration, Mathx.LerpUnclamped));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tween<Vector2>(getter, setter, endValue, duration, Vector2.Lerp));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tween<Vector3>(getter, setter, endValue, duration, Vector3.Lerp));

    public static Tween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tween<Vector4>(getter, setter, endValue, duration, Vector4.Lerp));

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tween<Color>(getter, setter, endValue, duration, LerpColor));

    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new Tween<Quaternion>(getter, setter, endValue, duration, Quaternion.Slerp));

    /// <summary>Tweens only the x of a 2D value (a rect's anchored position), keeping the y it has each frame.</summary>
    public static Tween<float> ToX(Func<Vector2> getter, Action<Vector2> setter, float endX, float duration) =>
        To(() => getter().X, x => setter(new Vector2(x, getter().Y)), endX, duration);

    /// <summary>Tweens only the y of a 2D value, keeping the x it has each frame.</summary>
    public static Tween<float> ToY(Func<Vector2> getter, Action<Vector2> setter, float endY, float duration) =>
        To(() => getter().Y, y => setter(new Vector2(getter().X, y)), endY, duration);

    /// <summary>Tweens only the alpha of a colour (a graphic's colour), keeping the rest of it as it is each frame.</summary>
    public static Tween<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>Stops every tween with this target; answers how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        World.Current is { } world ? TweenSystem.Get(world).Kill(target, complete) : 0;

    public static int KillAll(bool complete = false) =>
        World.Current is { } world ? TweenSystem.Get(world).KillAll(complete) : 0;

    public static bool IsTweening(object target) =>
        World.Current is { } world && TweenSystem.Get(world).IsTweening(target);

    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static T Add<T>(T tween)
        where T : Tween => TweenSystem.Get(RequireWorld()).Add(tween);

    private static World RequireWorld() =>
        World.Current ?? throw new InvalidOperationException("No world runs on this thread; tweens need one.");
}
