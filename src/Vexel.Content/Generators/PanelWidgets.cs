using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel.Content.Generators;

/// <summary>Small pieces the panel generators build their widget trees with, in the demo's colours.</summary>
public static class PanelWidgets
{
    /// <summary>A button with its label, in the demo's blue with white text.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, int fontSize)
    {
        var button = UiControls.CreateButton(name, parent, label, Vector2.Zero, size);
        button.GetComponent<Image>()!.Color = UiColor.FromBytes(48, 100, 168);
        var text = button.GetComponentInChildren<Text>()!;
        text.FontSize = fontSize;
        text.Color = UiColor.White;
        return button;
    }

    /// <summary>A band across the top of the parent, a given distance down and high.</summary>
    public static void TopBand(RectTransform rect, float down, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = new Vector2(0, -down);
    }

    /// <summary>Puts every node of a tree on one layer.</summary>
    public static void SetLayers(SceneObject obj, int layer)
    {
        foreach (var node in obj.Transform.DepthFirst())
        {
            node.SceneObject.Layer = layer;
        }
    }
}
