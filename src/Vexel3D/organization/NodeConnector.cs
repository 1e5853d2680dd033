using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The connector from a chart node up to its parent: a cubic curve that leaves the node's line origin, runs out
/// and levels halfway, and ends the height of the parent's expand/collapse button below that button's position.
/// </summary>
public static class NodeConnector
{
    /// <summary>
    /// The four control points for a target at (x, y) in the line's own space, h high: (0, 0),
    /// (0.25 x, 0.5 (y − h)), (0.75 x, 0.5 (y − h)), (x, y − h).
    /// </summary>
    public static Vector2[] Points(Vector2 target, float targetHeight)
    {
        var end = target.Y - targetHeight;
        return
        [
            Vector2.Zero,
            new Vector2(0.25f * target.X, 0.5f * end),
            new Vector2(0.75f * target.X, 0.5f * end),
            new Vector2(target.X, end),
        ];
    }

    /// <summary>Draws the line to the target rectangle and shows it.</summary>
    public static void Draw(UiLineRenderer line, RectTransform target)
    {
        var local = line.Transform.InverseTransformPoint(target.Position);
        line.Points = Points(new Vector2(local.X, local.Y), target.Rect.Height);
        line.BezierMode = BezierType.Basic;
        line.SceneObject.SetActive(true);
    }
}
