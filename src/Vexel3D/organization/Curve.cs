using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A UI graphic drawing a value curve across its rectangle: t runs from 0 at the left edge to 1 at the right, a
/// value of 0 lies on the bottom edge and 1 on the top. The curve is sampled every <see cref="Acc"/> pixels and
/// drawn as a band of quads <see cref="m_LineWidth"/> wide, with the gaps between neighbouring quads filled.
/// </summary>
public class Curve : Graphic
{
    public ValueCurve m_Curve = new();

    public float m_LineWidth = 1f;

    /// <summary>Step between samples in pixels; values below 1 are taken as 1, so sampling always ends.</summary>
    public int Acc = 2;

    private readonly List<Vector2> m_Points = new();

    public Curve() => RaycastTarget = false;

    /// <summary>The sample points of the last rebuild, in the graphic's own space.</summary>
    public IReadOnlyList<Vector2> Points => m_Points;

    /// <summary>Quads drawn by the last rebuild.</summary>
    public int QuadCount { get; private set; }

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        mesh.Clear();
        m_Points.Clear();
        QuadCount = 0;
        var rect = RectTransform.Rect;
        var pivotY = RectTransform.Pivot.Y;
        var width = rect.Width;
        var height = rect.Height;
        var step = Math.Max(1, Acc);

        float Y(float t) => ((m_Curve?.Evaluate(t) ?? 0f) - pivotY) * height;

        var left = rect.XMin;
        var right = rect.XMax;
        m_Points.Add(new Vector2(left, Y(0f)));
        for (var x = left + step; x < right; x += step)
        {
            m_Points.Add(new Vector2(x, Y((x - left) / width)));
        }

        m_Points.Add(new Vector2(right, Y(1f)));

        var color = Color;
        var half = m_LineWidth / 2f;
        var previousStart = -1;
        for (var i = 0; i + 1 < m_Points.Count; i++)
        {
            var p1 = m_Points[i];
            var p2 = m_Points[i + 1];
            var d = Vector2.Distance(p1, p2);
            if (d <= 0f)
            {
                // A rectangle without width gives two equal points: nothing to draw between them.
                continue;
            }

            var n = new Vector2(-(p2.Y - p1.Y), p2.X - p1.X) * (half / d);
            if (n.Y <= 0f)
            {
                n = -n;
            }

            var start = mesh.CurrentVertCount;
            Span<UiVertex> quad =
            [
                new UiVertex(new Vector3(p1 + n, 0), color, Vector2.Zero),
                new UiVertex(new Vector3(p2 + n, 0), color, Vector2.Zero),
                new UiVertex(new Vector3(p2 - n, 0), color, Vector2.Zero),
                new UiVertex(new Vector3(p1 - n, 0), color, Vector2.Zero),
            ];
            mesh.AddQuad(quad);
            QuadCount++;

            // Close the wedge between this quad and the previous one, where the curve bends.
            if (previousStart >= 0)
            {
                mesh.AddTriangle(previousStart + 1, previousStart + 2, start);
                mesh.AddTriangle(previousStart + 1, previousStart + 2, start + 3);
            }

            previousStart = start;
        }
    }
}
