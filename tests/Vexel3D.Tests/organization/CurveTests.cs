/*
 * Checks the mesh that a Curve graphic builds from its size, sampling step and value curve. A test
 * gets its graphic from Make, which puts it under a fresh canvas and builds the mesh at once, and
 * then reads the sampled points, the quad count or the vertices. The world field is created before
 * a test builds its objects and is disposed after it.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel3D.Tests;

public sealed class CurveTests : IDisposable
{
    private readonly World _world = new(new SteppingClock(1.0 / 60.0));

    public void Dispose() => _world.Dispose();

    private Curve Make(float width, float height, int acc, ValueCurve? curve = null, float lineWidth = 1f)
    {
        var canvas = UiControls.CreateCanvas("Canvas");
        var curveObject = new SceneObject("Curve");
        curveObject.Transform.SetParent(canvas.Transform, false);
        var graphic = curveObject.AddComponent<Curve>();
        graphic.RectTransform.SizeDelta = new Vector2(width, height);
        graphic.Acc = acc;
        graphic.m_LineWidth = lineWidth;
        graphic.m_Curve = curve ?? ValueCurve.Linear(0, 0, 1, 1);
        // Building the mesh here lets a test read points and vertices without stepping the world.
        graphic.RebuildMesh();
        return graphic;
    }

    /// <summary>
    /// At width 9 and step 2 the last sample is 9 and not 10, so the fifth quad is only 1 wide. An
    /// Acc of 0 samples as if it were 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 2, 5, new[] { 0f, 2f, 4f, 6f, 8f, 10f })]
    [InlineData(9f, 2, 5, new[] { 0f, 2f, 4f, 6f, 8f, 9f })]
    [InlineData(1f, 2, 1, new[] { 0f, 1f })]
    [InlineData(4f, 0, 4, new[] { 0f, 1f, 2f, 3f, 4f })]
    public void Samples_step_by_Acc_pixels_from_the_left_edge_and_end_on_the_right_edge(float width, int acc, int quads, float[] fromLeft)
    {
        var curve = Make(width, 20f, acc);

        Assert.Equal(quads, curve.QuadCount);
        var left = curve.RectTransform.Rect.XMin;
        Assert.Equal(fromLeft, curve.Points.Select(p => p.X - left).ToArray());
    }

    [Fact]
    public void Ten_pixels_at_Acc_2_make_five_quads_joined_by_two_triangles_at_each_bend()
    {
        var mesh = Make(10f, 20f, 2).Mesh;

        Assert.Equal(5 * 4, mesh.CurrentVertCount);
        // Five quads give 10 triangles and the four bends between them 8 more, so 18 triangles
        // need 54 indices.
        Assert.Equal(((5 * 2) + (4 * 2)) * 3, mesh.CurrentIndexCount);
    }

    [Fact]
    public void Values_map_from_the_bottom_edge_at_0_to_the_top_edge_at_1_and_the_band_has_the_line_width()
    {
        var curve = Make(100f, 50f, 10, ValueCurve.Linear(0, 0, 1, 1), lineWidth: 4f);
        var rect = curve.RectTransform.Rect;

        Assert.Equal(rect.YMin, curve.Points[0].Y, 3);
        Assert.Equal(rect.YMax, curve.Points[^1].Y, 3);
        // Vertices 0 and 3 are the two corners across the band at its start, so their distance is
        // the line width.
        var a = curve.Mesh.GetVertex(0).Position;
        var d = curve.Mesh.GetVertex(3).Position;
        Assert.Equal(4f, Vector3.Distance(a, d), 3);
        Assert.True(a.Y > d.Y, "the first corner lies on the upper side of the band");
    }

    [Fact]
    public void A_rectangle_without_width_draws_nothing_and_an_empty_curve_lies_on_the_value_0()
    {
        Assert.Equal(0, Make(0f, 20f, 2, new ValueCurve()).QuadCount);
        var flat = Make(10f, 20f, 5, new ValueCurve());
        Assert.All(flat.Points, p => Assert.Equal(flat.RectTransform.Rect.YMin, p.Y, 3));
    }

    [Fact]
    public void The_curve_takes_the_graphic_s_colour()
    {
        var curve = Make(10f, 10f, 2);
        curve.Color = new Vector4(1, 0, 0, 1);
        curve.RebuildMesh();

        Assert.Equal(new Vector4(1, 0, 0, 1), curve.Mesh.GetVertex(0).Color);
    }
}
