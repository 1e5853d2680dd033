using System.Collections;
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Pulses an image: each time its object becomes active it resets the image to 20 × 20 and then, for ever, lets
/// it swell (the growth compounds step by step) while fading to transparent, rests 0.6 seconds, snaps back and
/// pulses again. Each growth step takes two frames.
/// </summary>
public class ScaleAnim : Behaviour
{
    private const float STEP_TIME = 0.6f;
    private static readonly Vector2 START_SIZE = new(20, 20);
    private static readonly Vector4 FADED_WHITE = new(1, 1, 1, 0);

    /// <summary>The image on the same object.</summary>
    public Image? image;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        image.RectTransform.SizeDelta = START_SIZE;
        StartTask(Pulse(image));
    }

    private static IEnumerator Pulse(Image target)
    {
        const float a = 1f;
        const float b = 1.1f;
        var grow = 0f;
        var rest = 0f;
        var initialSize = target.RectTransform.SizeDelta;
        while (true)
        {
            if (grow <= STEP_TIME)
            {
                grow += Time.DeltaTime;
                var t = Math.Clamp(grow / STEP_TIME, 0f, 1f);
                target.RectTransform.SizeDelta *= a + ((b - a) * t);
                target.Color = Vector4.Lerp(UiColor.White, FADED_WHITE, t);
                yield return null;
            }
            else if (rest <= STEP_TIME)
            {
                rest += Time.DeltaTime;
            }
            else
            {
                grow = 0f;
                rest = 0f;
                target.RectTransform.SizeDelta = initialSize;
            }

            yield return null;
        }
    }
}
