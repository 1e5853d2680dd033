/*
 * Runs the tween helpers for a panel's position, size and fade through a World with 0.1 s frames,
 * checking them near the middle and after the end.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;
using Vexel.Runtime.Tweening;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.Tweening;

public sealed class UiTweenTests : IDisposable
{
    private readonly World _world = new(new SteppingClock(0.1));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Panels_slide_fade_and_grow_to_their_end_values()
    {
        var canvas = UiControls.CreateCanvas("Canvas");
        var image = UiControls.CreateImage("Panel", canvas.Transform, new Vector2(-300, 0), new Vector2(100, 50), Vector4.One);
        var rect = image.RectTransform;

        rect.TweenAnchorPosX(0, 1f).SetEase(Ease.Linear);
        rect.TweenSizeDelta(new Vector2(200, 100), 1f).SetEase(Ease.Linear);
        image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        _world.StepFrames(5);

        // Halfway is -150 and 0.5, with some room for rounding.
        Assert.InRange(rect.AnchoredPosition.X, -160f, -140f);
        Assert.InRange(image.Color.W, 0.4f, 0.6f);

        // Eleven frames in all pass the one-second end even if the 0.1 s steps add up to slightly
        // less. Kill then finds nothing left to stop.
        _world.StepFrames(6);

        Assert.Equal(new Vector2(0, 0), rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 100), rect.SizeDelta);
        Assert.Equal(0f, image.Color.W);
        Assert.Equal(0, Tweens.Kill(rect));
    }
}
