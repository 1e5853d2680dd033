using System.Numerics;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using static Vexel.Content.Generators.PanelWidgets;

namespace Vexel.Content.Generators;

/// <summary>
/// Builds the progress legend that the bridge and tunnel scenes share, "UI_ProgressLegend": a box under the back
/// button with the finished and unfinished colour key, one row per unit kind (a bar of the finished share, the
/// kind's name and its finished / total count; a click on a row shows that kind alone), the total, and a button that
/// shows only the unfinished units. The panel fills in the rows from its data by cloning "Button_Row". The document
/// is kept in the content sources; <see cref="Templates"/> writes it again. Building needs a current world.
/// </summary>
public static class ProgressPanels
{
    public const string LegendName = "UI_ProgressLegend";

    /// <summary>Width of the legend box and height of one row; the panel sizes the box to its rows.</summary>
    public const float LegendWidth = 280f;

    public const float RowHeight = 18f;

    private static readonly Vector4 Night = UiColor.FromBytes(14, 24, 38, 224);
    private static readonly Vector4 Band = UiColor.FromBytes(26, 62, 112);
    private static readonly Vector4 Row = UiColor.FromBytes(30, 44, 64);
    private static readonly Vector4 Light = UiColor.FromBytes(226, 236, 248);

    /// <summary>The finished colour of the key and the bars: the opaque units' light concrete.</summary>
    public static readonly Vector4 Finished = UiColor.FromBytes(92, 190, 120);

    /// <summary>The unfinished colour: the see-through units' faint tone.</summary>
    public static readonly Vector4 Unfinished = UiColor.FromBytes(120, 150, 190, 110);

    public static IReadOnlyList<(string Path, string Json)> Templates()
    {
        var canvas = UiControls.CreateCanvas("Build Canvas");
        try
        {
            var root = BuildLegend(canvas.Transform);
            return [("Templates/" + LegendName + ".template.json", TemplateWriter.Capture(root.SceneObject, _ => null).ToJson() + "\n")];
        }
        finally
        {
            EngineObject.DestroyImmediate(canvas.SceneObject);
        }
    }

    private static RectTransform BuildLegend(Transform parent)
    {
        var root = UiControls.CreateRect(LegendName, parent, Vector2.Zero, Vector2.Zero);
        UiControls.Stretch(root);

        var box = UiControls.CreateImage("Legend", root, Vector2.Zero, new Vector2(LegendWidth, 200), Night);
        var rect = box.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -72);

        var title = UiControls.CreateImage("Title", rect, Vector2.Zero, Vector2.Zero, Band);
        TopBand(title.RectTransform, 0, 30);
        title.RaycastTarget = false;
        var caption = UiControls.CreateText("Text_Title", title.Transform, "施工进度", Vector2.Zero, Vector2.Zero, 16, TextAlign.MiddleLeft, UiColor.White);
        UiControls.Stretch(caption.RectTransform);
        caption.RectTransform.OffsetMin = new Vector2(10, 0);

        // The key: what the two looks of a unit mean.
        var key = UiControls.CreateRect("Key", rect, Vector2.Zero, Vector2.Zero);
        TopBand(key, 34, 20);
        KeyEntry(key, "Image_Finished", "已完成", Finished, 10);
        KeyEntry(key, "Image_Unfinished", "未完成", Unfinished, 100);

        var rows = UiControls.CreateRect("LayoutGroup_Rows", rect, Vector2.Zero, Vector2.Zero);
        TopBand(rows, 58, 0);
        rows.OffsetMin = new Vector2(6, rows.OffsetMin.Y);
        rows.OffsetMax = new Vector2(-6, rows.OffsetMax.Y);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAlign.UpperLeft;

        var row = UiControls.CreateImage("Button_Row", rows, Vector2.Zero, new Vector2(0, RowHeight), Row);
        row.SceneObject.AddComponent<Button>().TargetGraphic = row;
        var bar = UiControls.CreateImage("Image_Bar", row.Transform, Vector2.Zero, Vector2.Zero, Finished with { W = 0.55f });
        var barRect = bar.RectTransform;
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(0.5f, 1);
        barRect.Pivot = new Vector2(0, 0.5f);
        barRect.OffsetMin = barRect.OffsetMax = Vector2.Zero;
        bar.RaycastTarget = false;
        RowText(row.Transform, "Text_Name", "桥面", TextAlign.MiddleLeft);
        RowText(row.Transform, "Text_Count", "0 / 0", TextAlign.MiddleRight);

        var total = UiControls.CreateText("Text_Total", rect, "合计", Vector2.Zero, Vector2.Zero, 15, TextAlign.MiddleLeft, UiColor.White);
        var totalRect = total.RectTransform;
        totalRect.AnchorMin = Vector2.Zero;
        totalRect.AnchorMax = new Vector2(1, 0);
        totalRect.Pivot = new Vector2(0.5f, 0);
        totalRect.SizeDelta = new Vector2(-20, 22);
        totalRect.AnchoredPosition = new Vector2(0, 40);
        total.RaycastTarget = false;

        var unfinished = Button("Button_Unfinished", rect, "只看未完成", new Vector2(LegendWidth - 20, 28), 14);
        var buttonRect = unfinished.RectTransform;
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(0.5f, 0);
        buttonRect.Pivot = new Vector2(0.5f, 0);
        buttonRect.AnchoredPosition = new Vector2(0, 8);

        SetLayers(root.SceneObject, Layers.UI);
        return root;
    }

    private static void KeyEntry(RectTransform key, string name, string label, Vector4 color, float x)
    {
        var swatch = UiControls.CreateImage(name, key, Vector2.Zero, new Vector2(16, 12), color);
        var rect = swatch.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.AnchoredPosition = new Vector2(x, 0);
        swatch.RaycastTarget = false;
        var text = UiControls.CreateText("Text_" + name["Image_".Length..], key, label, Vector2.Zero, new Vector2(64, 20), 13, TextAlign.MiddleLeft, Light);
        var textRect = text.RectTransform;
        textRect.AnchorMin = textRect.AnchorMax = new Vector2(0, 0.5f);
        textRect.Pivot = new Vector2(0, 0.5f);
        textRect.AnchoredPosition = new Vector2(x + 22, 0);
        text.RaycastTarget = false;
    }

    private static void RowText(Transform row, string name, string value, TextAlign align)
    {
        var text = UiControls.CreateText(name, row, value, Vector2.Zero, Vector2.Zero, 13, align, Light);
        UiControls.Stretch(text.RectTransform);
        text.RectTransform.OffsetMin = new Vector2(8, 0);
        text.RectTransform.OffsetMax = new Vector2(-8, 0);
        text.RaycastTarget = false;
    }
}
