/*
 * Checks fonts, text layout, mesh building and the resulting draw list, and finishes with pointer
 * hits on world-space panels. Font tests load a real file or use the built-in measuring font; the
 * others build graphics under the fixture's root and step the world, which lays them out, fills
 * their meshes and collects them into batches. A batch holds vertices and glyphs in canvas units
 * together with the matrix that takes them to world space. Three small nested classes extend the
 * mesh building: one recolours a mesh, one draws its own shape and one fails on purpose.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class TextAndGraphicTests
{
    private const string WenKai = "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";

    /// <summary>
    /// Throws when the font is not installed, so the tests that need it fail with a clear reason
    /// instead of going on with other measurements.
    /// </summary>
    private static UiFont LoadWenKai() => UiFont.Load(WenKai) ?? throw new InvalidOperationException("fonts-lxgw-wenkai is needed for this test");

    [Fact]
    public void The_font_file_has_Chinese_and_Latin_glyphs_and_measures_them_headless()
    {
        var font = LoadWenKai();

        Assert.True(font.HasGlyph('正'));
        Assert.True(font.HasGlyph('G'));
        Assert.False(font.HasGlyph(0x10FFFD));
        // Advances are fractions of the font size, so a full-width Chinese character is close to
        // 1. Ascent and descent are scaled to add up to 1 in the same unit.
        Assert.InRange(font.Advance('正'), 0.7f, 1.05f);
        Assert.InRange(font.Advance('i'), 0.1f, font.Advance('W'));
        Assert.Equal(1f, font.Ascent + font.Descent, 4);
    }

    /// <summary>
    /// A font that cannot be read is answered with null and an error in the log, not with an
    /// exception, so callers have to handle null.
    /// </summary>
    [Fact]
    public void A_missing_font_file_is_logged_and_answers_null()
    {
        using var capture = LogCapture.Begin();

        Assert.Null(UiFont.Load("/nonexistent/Missing.ttf"));

        Assert.True(capture.Contains("Font /nonexistent/Missing.ttf cannot be loaded", LogLevel.Error));
    }

    [Fact]
    public void Without_any_font_text_falls_back_to_measuring_only_with_a_warning()
    {
        using var capture = LogCapture.Begin();

        // The first argument is the configured path and the second a lookup from file name to
        // font. With null from both, the chain consists of the measuring font, which takes 0.5 of
        // the size for a Latin letter and 1 for a Chinese character.
        var chain = UiFont.FindDefault(null, _ => null);

        Assert.Same(UiFont.Fallback, chain.Primary);
        Assert.True(capture.Contains("No TrueType font was found", LogLevel.Warning));
        Assert.Equal(0.5f, chain.Resolve('A').Advance('A'));
        Assert.Equal(1f, chain.Resolve('全').Advance('全'));
    }

    [Fact]
    public void A_configured_font_file_comes_before_the_system_fonts_and_a_bad_one_is_skipped()
    {
        // The lookup finds nothing here, so the font can come from the configured path alone.
        Assert.Equal(WenKai, UiFont.FindDefault(WenKai, _ => null).Primary.Path);

        using var capture = LogCapture.Begin();
        // The configured file fails to load, which must be logged without ending the search: the
        // lookup still supplies the font by its file name.
        var chain = UiFont.FindDefault("/nonexistent/Configured.ttf", name => name == "LXGWWenKai-Regular.ttf" ? UiFont.Load(WenKai) : null);
        Assert.Equal(WenKai, chain.Primary.Path);
        Assert.True(capture.Contains("/nonexistent/Configured.ttf", LogLevel.Error));
    }

    [Fact]
    public void A_font_collection_is_refused_with_a_reason()
    {
        // The unique name keeps parallel runs from using the same temporary file, and the finally
        // block removes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"collection-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12]);
        using var capture = LogCapture.Begin();
        try
        {
            Assert.Null(UiFont.Load(path));
            Assert.True(capture.Contains("collections (.ttc) are not supported", LogLevel.Error));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void In_a_font_chain_the_first_font_with_the_glyph_wins()
    {
        var wenkai = LoadWenKai();
        // The measuring font stands first and still loses for both characters, so it does not
        // claim to have their glyphs. It is the answer for a code point that the real font lacks
        // as well.
        var chain = new FontChain(UiFont.Fallback, wenkai);

        Assert.Same(wenkai, chain.Resolve('全'));
        Assert.Same(wenkai, chain.Resolve('A'));
        Assert.Same(UiFont.Fallback, chain.Resolve(0x10FFFD));
    }

    /// <summary>
    /// The anchor number counts row by row from the upper left, so 4 is the middle and 8 the lower
    /// right. The two fractions say how far the line goes along the free space, from left to right
    /// and from bottom to top.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(6, 0f, 0f)]
    public void Text_alignment_anchors_place_the_line_in_the_rect(int anchor, float horizontal, float vertical)
    {
        using var ui = new UiFixture();
        var text = UiControls.CreateText("Text", ui.Root, "正在加载 : GIS", Vector2.Zero, new Vector2(400, 100), 20, (TextAlign)anchor);
        text.Font = LoadWenKai();
        ui.World.Step();

        var glyphs = text.Glyphs;
        // The spaces produce no glyphs, so the text without them gives the count. They still take
        // up room in the measured width.
        Assert.Equal("正在加载:GIS".Length, glyphs.Count);
        var width = text.MeasureWidth(text.Value);
        var left = glyphs[0].Position.X;
        // The rect is 400 x 100 around its centre, so its left edge is at -200 and its top at 50.
        // The free width is 400 less the measured text.
        Assert.Equal(-200 + ((400 - width) * horizontal), left, 2);
        // A glyph's position is the top of its box of height 20, which is centred in the taller
        // line. Adding half of the difference gives the top of the line.
        var top = glyphs[0].Position.Y + ((text.LineHeight - 20) / 2);
        Assert.Equal(50 - ((100 - text.LineHeight) * (1 - vertical)), top, 2);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_Chinese_characters_and_truncates_what_does_not_fit()
    {
        using var ui = new UiFixture();
        var font = LoadWenKai();
        // The width of 0 is temporary: the text has to exist with its font before it can measure
        // the words that decide the real width.
        var text = UiControls.CreateText("Text", ui.Root, "alpha beta gamma", Vector2.Zero, new Vector2(0, 400), 20, TextAlign.UpperLeft);
        text.Font = font;
        var betaWidth = text.MeasureWidth("alpha beta");
        // The extra unit guards against rounding when the text is meant to fit exactly. "alpha
        // beta" then fills the first line and "gamma" the second.
        text.RectTransform.SizeDelta = new Vector2(betaWidth + 1, 400);
        ui.World.Step();
        Assert.Equal(2, text.LineCount);

        text.Value = "全部标段全部标段";
        // Three of the eight characters fit on a line, so they split into 3, 3 and 2 without a
        // space to break at.
        text.RectTransform.SizeDelta = new Vector2(text.MeasureWidth("全部标") + 1, 400);
        ui.World.Step();
        Assert.Equal(3, text.LineCount);

        // The height now holds two lines but not a third, so the last two characters are dropped
        // and 6 glyphs remain.
        text.RectTransform.SizeDelta = new Vector2(text.MeasureWidth("全部标") + 1, text.LineHeight * 2 + 1);
        ui.World.Step();
        Assert.Equal(2, text.LineCount);
        Assert.Equal(6, text.Glyphs.Count);
    }

    /// <summary>
    /// The width of 45 holds "abc " at 4 * 10 = 40 but not the next character, so each value breaks
    /// after the space. In the third one the two Chinese characters fill 40 and the Latin letters
    /// break once more, which is why the test asks for at least two lines.
    /// </summary>
    [Theory]
    [InlineData("abc def")]
    [InlineData("abc 世界")]
    [InlineData("abc 世界def")]
    public void A_line_wrapped_after_a_space_is_aligned_without_the_space_also_before_Chinese(string value)
    {
        using var ui = new UiFixture();

        // The measuring font: Latin characters and the space are half the size wide, Chinese ones the full size.
        var text = UiControls.CreateText("Text", ui.Root, value, Vector2.Zero, new Vector2(45, 400), 20, TextAlign.UpperRight);
        text.Font = UiFont.Fallback;
        ui.World.Step();

        Assert.True(text.LineCount >= 2);
        var c = text.Glyphs[2];
        Assert.Equal('c', c.Codepoint);
        // The right edge is at 45 / 2 = 22.5 and "c" is 10 wide. If the space at the break
        // counted, "c" would end at 12.5 instead.
        Assert.Equal(22.5f, c.Position.X + 10f, 2);
    }

    [Fact]
    public void Text_marks_the_characters_it_uses_so_the_backend_can_build_their_glyphs()
    {
        using var ui = new UiFixture();
        var font = LoadWenKai();
        var text = UiControls.CreateText("Text", ui.Root, "全部", Vector2.Zero, new Vector2(300, 40), 20);
        text.Font = font;
        ui.World.Step();
        // The version is compared with itself later and not with a fixed number. The same
        // characters in another order must leave it alone, or glyphs would be built again for
        // nothing; new characters must raise it.
        var version = font.UsedVersion;
        Assert.Contains((int)'全', font.UsedCodepoints);

        text.Value = "部全";
        ui.World.Step();
        Assert.Equal(version, font.UsedVersion);

        text.Value = "标段";
        ui.World.Step();
        Assert.True(font.UsedVersion > version);
    }

    [Fact]
    public void Preferred_size_of_a_text_drives_a_size_fitter()
    {
        using var ui = new UiFixture();
        var text = UiControls.CreateText("Text", ui.Root, "Inspection list", Vector2.Zero, new Vector2(10, 10), 20);
        text.Font = LoadWenKai();
        // Overflow keeps the text from wrapping in its initial width of 10, so the preferred size
        // is one line of the full measured width.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.SceneObject.AddComponent<SizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.World.Step();

        Assert.Equal(text.MeasureWidth("Inspection list"), text.RectTransform.Rect.Width, 2);
        Assert.Equal(text.LineHeight, text.RectTransform.Rect.Height, 2);
    }

    /// <summary>
    /// Colours the vertices from black at the left end to white at the right, by their share of the
    /// horizontal span. It expects a stream that is not empty and has some width, as the bar in the
    /// test provides.
    /// </summary>
    private sealed class Gradient : BaseMeshModifier
    {
        public override void ModifyMesh(UiMeshBuilder mesh)
        {
            var stream = new List<UiVertex>();
            mesh.GetVertexStream(stream);
            var min = stream.Min(v => v.Position.X);
            var max = stream.Max(v => v.Position.X);
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.Color = UiColor.Lerp32(UiColor.Black, UiColor.White, (v.Position.X - min) / (max - min));
                stream[i] = v;
            }

            mesh.SetVertexStream(stream);
        }
    }

    [Fact]
    public void A_mesh_modifier_recolours_the_vertex_stream_and_stops_when_disabled()
    {
        using var ui = new UiFixture();
        var image = UiControls.CreateImage("Bar", ui.Root, Vector2.Zero, new Vector2(100, 20), UiColor.White);
        var gradient = image.SceneObject.AddComponent<Gradient>();
        ui.World.Step();

        var mesh = image.Mesh;
        // The stream form spells out both triangles of the quad, so the modified mesh has 6
        // vertices. Without the modifier the quad goes back to 4 shared corners.
        Assert.Equal(6, mesh.CurrentVertCount);
        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            var v = mesh.GetVertex(i);
            // The bar is centred, so its vertices are at X = -50 or 50, the two ends of the
            // gradient: the red part is 0 on the left and 1 on the right.
            Assert.Equal(v.Position.X < 0 ? 0f : 1f, v.Color.X, 3);
        }

        gradient.Enabled = false;
        ui.World.Step();
        Assert.Equal(4, image.Mesh.CurrentVertCount);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(UiColor.White, image.Mesh.GetVertex(i).Color));
    }

    /// <summary>
    /// Draws a triangle over its rect and a quad of 5 x 5 that starts at the upper left corner and
    /// reaches beyond the top edge, so a mesh is not limited to the rect.
    /// </summary>
    private sealed class Triangle : Graphic
    {
        protected override void OnPopulateMesh(UiMeshBuilder mesh)
        {
            var r = RectTransform.Rect;
            mesh.AddVert(new Vector3(r.XMin, r.YMin, 0), Color, Vector2.Zero);
            mesh.AddVert(new Vector3(r.XMax, r.YMin, 0), Color, Vector2.UnitX);
            mesh.AddVert(new Vector3(r.Center.X, r.YMax, 0), Color, Vector2.One);
            mesh.AddTriangle(0, 1, 2);
            mesh.AddQuad(new Vector2(r.XMin, r.YMax), new Vector2(r.XMin + 5, r.YMax + 5), Color, Vector2.Zero, Vector2.One);
        }
    }

    [Fact]
    public void A_custom_graphic_fills_its_own_mesh_and_is_drawn_from_it()
    {
        using var ui = new UiFixture();
        var rect = UiControls.CreateRect("Shape", ui.Root, Vector2.Zero, new Vector2(40, 40));
        var shape = rect.SceneObject.AddComponent<Triangle>();
        shape.Color = UiColor.FromBytes(255, 0, 0);
        ui.World.Step();

        var batch = ui.Ui.DrawList.ScreenSpace.Single();
        // The triangle gives 3 vertices and 3 indices, the quad 4 and 6, which makes 7 and 9.
        Assert.Equal(7, batch.Vertices.Count);
        Assert.Equal(9, batch.Indices.Count);
        Assert.Equal(new Vector3(-20, -20, 0), batch.Vertices[0].Position);
        // Batch vertices are relative to the canvas centre, and the matrix adds (640, 360) at
        // scale 1: (-20, -20) becomes (620, 340).
        Assert.Equal(new Vector3(620, 340, 0), Vector3.Transform(batch.Vertices[0].Position, batch.CanvasToWorld));
        Assert.Equal(new Vector3(0, 20, 0), batch.Vertices[2].Position);
        // A triangle may refer to existing vertices only, so a bad index fails where it is added
        // and not later while drawing.
        Assert.Throws<ArgumentOutOfRangeException>(() => shape.Mesh.AddTriangle(0, 1, 99));
    }

    /// <summary>
    /// Asks for a triangle before there are any vertices, which makes AddTriangle throw during the
    /// canvas rebuild.
    /// </summary>
    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(UiMeshBuilder mesh) => mesh.AddTriangle(0, 1, 2);
    }

    [Fact]
    public void A_graphic_that_fails_to_build_its_mesh_is_logged_and_the_rest_of_the_canvas_still_draws()
    {
        using var ui = new UiFixture();
        using var capture = LogCapture.Begin();
        UiControls.CreateRect("Broken", ui.Root, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Broken>();
        UiControls.CreateImage("Fine", ui.Root, Vector2.Zero, new Vector2(10, 10), UiColor.White);
        ui.World.Step();

        Assert.True(capture.Contains("Broken on \"Broken\" failed to build its mesh", LogLevel.Error));
        // The 4 vertices belong to the working image, so the failed graphic has left nothing
        // behind in the shared batch.
        Assert.Equal(4, ui.Ui.DrawList.ScreenSpace.Single().Vertices.Count);
    }

    [Fact]
    public void Bezier_mode_turns_four_points_into_one_smooth_curve_through_the_ends()
    {
        using var ui = new UiFixture();
        var rect = UiControls.CreateRect("Line", ui.Root, Vector2.Zero, new Vector2(10, 10));
        var line = rect.SceneObject.AddComponent<UiLineRenderer>();
        var x = 200f;
        var y = 120f;
        var h = 40f;
        // With these numbers the points are (0, 0), (50, 40), (150, 40) and (200, 80).
        line.Points = [Vector2.Zero, new Vector2(0.25f * x, 0.5f * (y - h)), new Vector2(0.75f * x, 0.5f * (y - h)), new Vector2(x, y - h)];
        line.LineWidth = 3;

        line.BezierMode = BezierType.None;
        Assert.Equal(4, line.DrawnPath.Count);
        line.BezierMode = BezierType.Basic;
        var path = line.DrawnPath;

        // A curve of n segments has n + 1 points, both ends included. The path is read before any
        // step, so it is worked out when asked for.
        Assert.Equal(line.SegmentsPerCurve + 1, path.Count);
        Assert.Equal(Vector2.Zero, path[0]);
        Assert.Equal(new Vector2(x, y - h), path[^1]);
        // Halfway, the curve is at (0 + 3 * 50 + 3 * 150 + 200) / 8 = 100 across and (0 + 3 * 40 +
        // 3 * 40 + 80) / 8 = 40 up.
        Assert.Equal(UiLineRenderer.CubicBezier(line.Points[0], line.Points[1], line.Points[2], line.Points[3], 0.5f), path[line.SegmentsPerCurve / 2]);
        for (var i = 1; i < path.Count; i++)
        {
            Assert.True(path[i].X >= path[i - 1].X && path[i].Y >= path[i - 1].Y);
        }

        ui.World.Step();
        // The line is a strip with two vertices at each path point and two triangles, or 6
        // indices, for each segment.
        Assert.Equal(path.Count * 2, line.Mesh.CurrentVertCount);
        Assert.Equal((path.Count - 1) * 6, line.Mesh.CurrentIndexCount);
        Assert.False(line.RaycastTarget);
    }

    [Fact]
    public void An_unchanged_canvas_reuses_its_batch_and_opacity_multiplies_down_the_tree()
    {
        using var ui = new UiFixture();
        var holder = UiControls.CreateRect("Holder", ui.Root, Vector2.Zero, new Vector2(100, 100));
        var group = holder.SceneObject.AddComponent<OpacityGroup>();
        group.Alpha = 0.5f;
        var inner = UiControls.CreateRect("Inner", holder, Vector2.Zero, new Vector2(100, 100));
        inner.SceneObject.AddComponent<OpacityGroup>().Alpha = 0.5f;
        UiControls.CreateImage("Image", inner, Vector2.Zero, new Vector2(10, 10), UiColor.White);
        ui.World.Step();
        var batch = ui.Ui.DrawList.ScreenSpace.Single();
        var version = batch.Version;
        // The image's own alpha of 1 is multiplied by both groups above it: 0.5 * 0.5 = 0.25.
        // Setting the outer group to 1 later leaves 0.5.
        Assert.Equal(0.25f, batch.Vertices[0].Color.W, 4);

        ui.World.StepFrames(3);
        // The equal version covers all three idle frames, while the counters describe the last
        // one.
        Assert.Equal(version, batch.Version);
        Assert.Equal(0, ui.Ui.LastFrame.BatchesRebuilt);
        Assert.Equal(0, ui.Ui.LastFrame.MeshesRebuilt);

        group.Alpha = 1;
        ui.World.Step();
        // The same batch object is updated in place, and one change raises its version by exactly
        // one.
        Assert.Equal(version + 1, batch.Version);
        Assert.Equal(0.5f, batch.Vertices[0].Color.W, 4);
    }

    [Fact]
    public void Glyph_runs_carry_the_canvas_scale_and_position()
    {
        using var ui = new UiFixture(scale: 2);
        var text = UiControls.CreateText("Text", ui.Root, "GIS", new Vector2(0, 0), new Vector2(200, 40), 20, TextAlign.UpperLeft);
        text.Font = LoadWenKai();
        ui.World.Step();

        var batch = ui.Ui.DrawList.ScreenSpace.Single();
        var glyphs = batch.Glyphs;
        Assert.Equal(3, glyphs.Count);
        // Glyph size and position stay in canvas units even at scale 2, so the scale must be
        // applied through the matrix and not a second time to the glyphs.
        Assert.Equal(20f, glyphs[0].Size, 3);
        var local = text.Glyphs[0].Position;
        Assert.Equal(local.X, glyphs[0].Position.X, 3);
        Assert.Equal(local.Y, glyphs[0].Position.Y, 3);
        // The scale comes first in the product, so it applies to the vertices and not to the
        // translation, which stays at the screen centre.
        Assert.Equal(Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(640, 360, 0), batch.CanvasToWorld);
    }

    [Fact]
    public void Of_two_world_space_panels_under_the_pointer_the_nearer_one_is_hit_whatever_their_order()
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The far panel is created last, so an order by creation that puts later nodes on top
        // would list it first. From the camera at -10 the panels are 12 and 18 units away.
        foreach (var (name, z) in new[] { ("Near", 2f), ("Far", 8f) })
        {
            var panel = UiControls.CreateCanvas(name, RenderMode.WorldSpace);
            panel.RectTransform.SizeDelta = new Vector2(4, 4);
            panel.RectTransform.Position = new Vector3(0, 0, z);
            UiControls.CreateImage("Face", panel.RectTransform, Vector2.Zero, new Vector2(4, 4), UiColor.White);
        }

        ui.World.Step();
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new Vector2(640, 360), hits);

        Assert.Equal(["Near", "Far"], hits.Select(h => h.SceneObject!.Transform.Parent!.Name).ToArray());
        Assert.True(hits[0].Distance < hits[1].Distance);
    }

    [Fact]
    public void A_world_space_panel_is_hit_through_its_camera_and_a_screen_canvas_over_it_wins()
    {
        using var ui = new UiFixture();
        // The main camera looks along +Z at the panel, whose centre so sits in the middle of the screen.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(40, 60, -10);
        var world = UiControls.CreateCanvas("World", RenderMode.WorldSpace);
        world.RectTransform.SizeDelta = new Vector2(4, 2);
        world.RectTransform.Position = new Vector3(40, 60, 5);
        var button = UiControls.CreateButton("Open", world.RectTransform, "Open", Vector2.Zero, new Vector2(2, 1));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.World.Step();
        // Layout must leave a world-space canvas where it was placed, unlike a screen canvas,
        // whose place follows from the screen.
        Assert.Equal(new Vector3(40, 60, 5), world.RectTransform.Position);

        Assert.Same(camera, ui.Ui.EventCamera);
        // One pixel off the centre still falls on the button when seen through the camera, while x
        // = 900 misses it, so the count stays at 1.
        ui.Click(new Vector2(641, 361));
        Assert.Equal(1, clicks);
        ui.Click(new Vector2(900, 361));
        Assert.Equal(1, clicks);
        Assert.Single(ui.Ui.DrawList.WorldSpace);
        Assert.Equal(new Vector3(40, 60, 5), ui.Ui.DrawList.WorldSpace[0].CanvasToWorld.Translation);

        // The cover spans pixels 615 to 665 across and 335 to 385 up, so it lies over the point
        // clicked before and takes the click away from the panel behind it.
        UiControls.CreateImage("Cover", ui.Root, Vector2.Zero, new Vector2(50, 50), UiColor.White);
        ui.World.Step();
        ui.Click(new Vector2(641, 361));
        Assert.Equal(1, clicks);
    }
}
