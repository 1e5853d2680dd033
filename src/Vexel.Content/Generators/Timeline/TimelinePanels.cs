using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using static Vexel.Content.Generators.PanelWidgets;

namespace Vexel.Content.Generators.Timeline;

/// <summary>
/// Builds the timeline panel of the bridge and tunnel scenes ("UI_Timeline"): a strip across the top of the screen
/// with play, "today", the date, the planned-or-hidden switch and the counts over a slider across the recorded days.
/// Node names are the ones the panel binds to. The document is kept in the content sources; <see cref="Templates"/>
/// writes it again. Building needs a current world on the calling thread.
/// </summary>
public static class TimelinePanels
{
    public const string TimelineName = "UI_Timeline";

    /// <summary>Size of the strip.</summary>
    public static readonly Vector2 StripSize = new(680, 92);

    private static readonly Vector4 Night = UiColor.FromBytes(14, 24, 38, 224);
    private static readonly Vector4 Light = UiColor.FromBytes(226, 236, 248);
    private static readonly Vector4 Soft = UiColor.FromBytes(170, 190, 214);

    public static IReadOnlyList<(string Path, string Json)> Templates()
    {
        var canvas = UiControls.CreateCanvas("Build Canvas");
        RectTransform? root = null;
        try
        {
            root = BuildStrip(canvas.Transform);
            return [("Templates/" + TimelineName + ".template.json", TemplateWriter.Capture(root.SceneObject).ToJson() + "\n")];
        }
        finally
        {
            if (root is not null)
            {
                EngineObject.DestroyImmediate(root.SceneObject);
            }

            EngineObject.DestroyImmediate(canvas.SceneObject);
        }
    }

    private static RectTransform BuildStrip(Transform parent)
    {
        var strip = UiControls.CreateImage(TimelineName, parent, Vector2.Zero, StripSize, Night);
        var rect = strip.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);

        // Below the band a host may keep across the top of the screen, between the progress legend on the left and
        // the minimap on the right (a little right of the middle, since the legend stands closer to its edge), clear
        // of whatever a host shows along the bottom.
        rect.AnchoredPosition = new Vector2(16, -56);

        var x = 12f;
        RectTransform Place(RectTransform item, float width)
        {
            item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
            item.Pivot = new Vector2(0, 1);
            item.SizeDelta = new Vector2(width, 34);
            item.AnchoredPosition = new Vector2(x, -8);
            x += width + 10;
            return item;
        }

        Place(Button("Button_Play", rect, "播放", new Vector2(76, 34), 17).RectTransform, 76);
        Place(Button("Button_Today", rect, "今天", new Vector2(76, 34), 17).RectTransform, 76);
        Place(UiControls.CreateText("Text_Date", rect, "2026-01-01", Vector2.Zero, Vector2.Zero, 20, TextAlign.MiddleLeft, Light).RectTransform, 180);
        Place(Button("Button_Mode", rect, "未建：透明", new Vector2(120, 34), 16).RectTransform, 120);
        Place(UiControls.CreateText("Text_Counts", rect, "已完成 0 / 0", Vector2.Zero, Vector2.Zero, 17, TextAlign.MiddleRight, Soft).RectTransform, StripSize.X - x - 12);

        var slider = UiControls.CreateSlider("Slider_Date", rect, Vector2.Zero, new Vector2(StripSize.X - 24, 28));
        var sliderRect = slider.RectTransform;
        sliderRect.AnchorMin = new Vector2(0, 0);
        sliderRect.AnchorMax = new Vector2(1, 0);
        sliderRect.Pivot = new Vector2(0.5f, 0);
        sliderRect.SizeDelta = new Vector2(-24, 28);
        sliderRect.AnchoredPosition = new Vector2(0, 10);
        slider.WholeNumbers = true;
        SetLayers(strip.SceneObject, Layers.UI);
        return rect;
    }
}
