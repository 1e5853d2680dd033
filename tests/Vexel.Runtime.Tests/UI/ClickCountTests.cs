/*
 * Checks how clicks in a row are counted, by clicking two images through a UI fixture and
 * comparing the counts one image's probe recorded.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class ClickCountTests
{
    private sealed class ClickProbe : Behaviour, IPointerClickHandler
    {
        public List<int> Counts { get; } = new();

        public void OnPointerClick(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }

    [Fact]
    public void A_second_click_on_the_same_element_soon_after_the_first_counts_two_and_one_after_a_pause_counts_one_again()
    {
        using var ui = new UiFixture();
        var item = UiControls.CreateImage("Item", ui.Root, Vector2.Zero, new Vector2(200, 60), UiColor.White);
        var other = UiControls.CreateImage("Other", ui.Root, new Vector2(0, 200), new Vector2(200, 60), UiColor.White);
        var probe = item.SceneObject.AddComponent<ClickProbe>();
        other.SceneObject.AddComponent<ClickProbe>();
        ui.World.Step();
        var at = UiFixture.CentreOf(item.RectTransform);

        ui.Click(at);
        ui.Click(at);
        // The first two clicks give 1 and 2; these 30 frames are the pause that makes the third
        // give 1.
        ui.World.StepFrames(30);
        ui.Click(at);
        // Clicking another element breaks the run, so the quick return to the first gives 1, not
        // 2.
        ui.Click(UiFixture.CentreOf(other.RectTransform));
        ui.Click(at);

        Assert.Equal([1, 2, 1, 1], probe.Counts);
    }
}
