using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tweening;

/// <summary>
/// The UI tweens panels use to slide, fade and grow; each has the rect or graphic as target, so
/// <c>Tweens.Kill(rect)</c> stops them.
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Slides a rect's anchored x.</summary>
    public static Tween TweenAnchorPosX(this RectTransform rect, float endX, float duration) =>
        Tweens.ToX(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endX, duration).SetTarget(rect);

    /// <summary>Grows or shrinks a rect's size.</summary>
    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetTarget(rect);

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.To(() => graphic.Color.W, a => graphic.Color = graphic.Color with { W = a }, endAlpha, duration).SetTarget(graphic);
}
