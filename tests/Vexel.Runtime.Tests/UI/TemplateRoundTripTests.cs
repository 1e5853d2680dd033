/*
 * Checks that a node tree survives being captured as a template, written to JSON, parsed and
 * instantiated again. The first test sends a panel with text, a button and a slider through that
 * path, compares the settings, and clicks the new button to show that it works. The second does
 * the same for a single raw image and its texture rectangle. Values are chosen to differ from what
 * a newly made control would likely hold, so a setting that was dropped shows up.
 */
using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class TemplateRoundTripTests
{
    [Fact]
    public void A_widget_panel_written_as_a_template_and_made_again_looks_and_works_the_same()
    {
        using var ui = new UiFixture();
        var panel = UiControls.CreateImage("UI_Panel", ui.Root, new Vector2(-100, 50), new Vector2(400, 300), UiColor.FromBytes(20, 30, 40, 200));
        var title = UiControls.CreateText("Text_Title", panel.Transform, "全部标段", new Vector2(0, 120), new Vector2(380, 40), 24, TextAlign.MiddleLeft, UiColor.White);
        var button = UiControls.CreateButton("Button_Back", panel.Transform, "返回", new Vector2(0, 40), new Vector2(160, 40));
        var slider = UiControls.CreateSlider("Slider", panel.Transform, new Vector2(0, -40), new Vector2(300, 20));
        slider.Value = 0.25f;
        ui.World.Step();

        var json = TemplateWriter.Capture(panel.SceneObject).ToJson();
        var document = TemplateDocument.Parse(json, out var error);
        // Parse reports trouble through the out value, so a null error is checked before the
        // document is used.
        Assert.Null(error);
        var copy = new ObjectTemplate(document!).Instantiate(ui.Root)!;
        ui.World.Step();

        var copyRect = (RectTransform)copy.Transform;
        Assert.Equal(panel.RectTransform.AnchoredPosition, copyRect.AnchoredPosition);
        Assert.Equal(panel.RectTransform.Rect, copyRect.Rect);
        Assert.Equal(panel.Color, copy.GetComponent<Image>()!.Color);
        // The children are looked up by name below the copy, which also shows that names and
        // parentage came through the JSON.
        var copyTitle = copy.Transform.Find("Text_Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("全部标段", copyTitle.Value);
        Assert.Equal(title.FontSize, copyTitle.FontSize);
        Assert.Equal(title.Alignment, copyTitle.Alignment);
        var copySlider = copy.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(0.25f, copySlider.Value, 4);
        Assert.NotNull(copySlider.FillRect);
        // The slider refers to another node of the tree. After the round trip that reference must
        // lead to the fill inside the copy, since one leading to the original would move the wrong
        // bar.
        Assert.NotSame(slider.FillRect, copySlider.FillRect);
        // The fill shows the value through its right anchor, so a value of 0.25 has to leave that
        // anchor at a quarter of the width.
        Assert.Equal(0.25f, copySlider.FillRect!.AnchorMax.X, 4);

        // The original sits on top of the copy only where the copy is not; hide it to click the copy's button.
        panel.SceneObject.SetActive(false);
        var copyButton = copy.Transform.Find("Button_Back")!.SceneObject.GetComponent<Button>()!;
        var clicks = 0;
        copyButton.OnClick.AddListener(() => clicks++);
        ui.World.Step();
        // Clicking needs more than equal settings: the button must be laid out, be found under the
        // pointer and call its listener.
        ui.Click(UiFixture.CentreOf(copyButton.RectTransform));
        Assert.Equal(1, clicks);
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.TargetGraphic);
    }

    [Fact]
    public void A_raw_images_uv_rectangle_survives_a_template_instead_of_coming_back_empty()
    {
        using var ui = new UiFixture();
        var rect = UiControls.CreateRect("UI_Map", ui.Root, Vector2.Zero, new Vector2(200, 100));
        var map = rect.SceneObject.AddComponent<RawImage>();
        // The rectangle picks the middle half of the width, from 0.25 to 0.75, at full height. The
        // comparison after the round trip covers its four numbers together.
        map.UvRect = new UiRect(0.25f, 0f, 0.5f, 1f);

        // No step is needed here, as capture and instantiation work on the component's data and
        // not on its layout.
        var json = TemplateWriter.Capture(rect.SceneObject).ToJson();
        var copy = new ObjectTemplate(TemplateDocument.Parse(json, out _)!).Instantiate(ui.Root)!;

        Assert.Equal(new UiRect(0.25f, 0f, 0.5f, 1f), copy.GetComponent<RawImage>()!.UvRect);
    }
}
