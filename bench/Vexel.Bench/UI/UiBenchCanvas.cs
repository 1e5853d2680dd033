/*
 * Lays out one fixed UI scene for the UI benchmarks, so that they all measure the same load. Both
 * callers make their World first, then keep the labels to change texts; one also keeps the grid to
 * move and resize it.
 */
using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel.Bench.UI;

/// <summary>The benchmark canvas: 200 grid cells, each a background, nine icons and a label (2,000 graphics and 200 texts).</summary>
internal static class UiBenchCanvas
{
    public static (RectTransform Grid, List<Text> Labels) Build()
    {
        var labels = new List<Text>();
        RectTransform grid;
        var canvas = UiControls.CreateCanvas("Canvas", RenderMode.ScreenSpaceOverlay, new Vector2(1920, 1080));
        grid = UiControls.CreateRect("Grid", canvas.RectTransform, Vector2.Zero, new Vector2(1800, 1000));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(160, 90);
        layout.Spacing = new Vector2(8, 8);
        // Ten columns take 10 * 160 + 9 * 8 = 1672 units, so they fit the 1800 wide grid and also
        // the 1790 one that the resize case switches to.
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 10;
        for (var i = 0; i < 200; i++)
        {
            var cell = UiControls.CreateImage($"Cell {i}", grid, Vector2.Zero, Vector2.One, UiControls.Panel);
            for (var k = 0; k < 9; k++)
            {
                var icon = UiControls.CreateImage($"Icon {k}", cell.Transform, new Vector2(-70 + (k * 16), -30), new Vector2(12, 12), UiControls.Accent);
                // Pins the icon to the cell's top left corner; the nine then start at x = 10, 26
                // and so on up to 138, inside the 160 wide cell.
                icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0, 1);
                icon.RectTransform.AnchoredPosition = new Vector2(10 + (k * 16), -10);
            }

            var label = UiControls.CreateText("Label", cell.Transform, $"标段 {i} GIS", Vector2.Zero, Vector2.Zero, 16, TextAlign.LowerLeft, UiColor.White);
            UiControls.Stretch(label.RectTransform, 6);
            labels.Add(label);
        }

        return (grid, labels);
    }
}
