using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// Puts the UI into a raylib backend's frame: world-space canvases are drawn right after each camera's scene
/// with that camera's matrices and the scene's depth (tested, not written, so panels stand in the scene and
/// coplanar siblings keep their order), screen-space canvases after the 2D overlay, over everything. Vertex
/// colours, textures, rect-mask scissors and glyphs from font atlases built for the characters in use.
/// Textures come from the wrapped backend's GPU cache when it has one, so an image the scene also uses is
/// uploaded once. The overlay's text commands are drawn with the UI's fonts too (<see cref="UiFontTextDrawer"/>).
/// Everything else is passed to the wrapped backend. Without pixels (headless) it draws nothing
/// but still counts the canvas batches it would have drawn, so a headless run can see what is on screen.
/// </summary>
public sealed class RaylibUiBackend : IRenderBackend
{
    private const int Quads = 0x0007;

    private readonly IRenderBackend _inner;
    private readonly UiSystem _ui;
    private readonly RaylibGlyphAtlas _glyphs = new();
    private readonly GpuCache _textures;
    private readonly bool _ownsTextures;
    private readonly List<UiCanvasBatch> _worldOrder = new();
    private readonly UiBatchSort _farToNear = new();
    private bool _inFrame;

    public RaylibUiBackend(IRenderBackend inner, World world)
    {
        _inner = inner;
        _ui = UiSystem.ForWorld(world);
        if (inner.TextDrawer is null or DefaultFontTextDrawer)
        {
            // The overlay's texts (the demo's dialogue among them) carry Chinese as often as the UI's do: they are
            // drawn with the UI's fonts, from the same atlases, rather than the window library's Latin-only font.
            inner.TextDrawer = new UiFontTextDrawer(_glyphs);
        }

        if (inner is RaylibRenderBackend raylib)
        {
            _textures = raylib.Cache;
        }
        else
        {
            _textures = new GpuCache();
            _ownsTextures = true;
        }
    }

    /// <summary>Screen-space canvas batches drawn (headless: that would have been drawn) in the last frame.</summary>
    public int LastFrameScreenBatches { get; private set; }

    /// <summary>World-space canvas batches drawn (headless: that would have been drawn) in the last frame, every camera together.</summary>
    public int LastFrameWorldBatches { get; private set; }

    /// <summary>The wrapped backend.</summary>
    public IRenderBackend Inner => _inner;

    public IWindow Window => _inner.Window;

    public bool DrawsPixels => _inner.DrawsPixels;

    public ITextDrawer? TextDrawer
    {
        get => _inner.TextDrawer;
        set => _inner.TextDrawer = value;
    }

    /// <summary>
    /// Installs the UI drawing in a world whose pipeline draws with a raylib backend: a new pipeline over this
    /// wrapper replaces the old one. The old pipeline's window and screenshots keep working (they reach the same
    /// backend). The UI follows the window's size and reads the world's input by itself.
    /// </summary>
    public static RenderPipeline Install(World world, RenderPipeline pipeline)
    {
        if (pipeline.Backend is RaylibUiBackend)
        {
            return pipeline;
        }

        var backend = new RaylibUiBackend(pipeline.Backend, world);
        return RenderPipeline.Install(world, backend);
    }

    public void BeginFrame()
    {
        _inner.BeginFrame();
        _inFrame = true;
        LastFrameScreenBatches = 0;
        LastFrameWorldBatches = 0;
    }

    public void DrawCamera(CameraFrame frame)
    {
        _inner.DrawCamera(frame);
        if (!_inFrame)
        {
            return;
        }

        var list = _ui.EnsureDrawn();
        if (list.WorldSpace.Count == 0)
        {
            return;
        }

        if (!DrawsPixels)
        {
            LastFrameWorldBatches += CountVisible(list.WorldSpace, frame.Camera.CullingMask);
            return;
        }

        var rect = frame.PixelRect;
        var x = (int)MathF.Round(rect.X);
        var y = (int)MathF.Round(rect.Y);
        var w = (int)MathF.Round(rect.Width);
        var h = (int)MathF.Round(rect.Height);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        _worldOrder.Clear();
        var mask = frame.Camera.CullingMask;
        foreach (var batch in list.WorldSpace)
        {
            if ((mask & (1 << batch.Canvas.SceneObject.Layer)) != 0)
            {
                _worldOrder.Add(batch);
            }
        }

        _farToNear.FarToNear(_worldOrder, frame.CameraPosition);
        LastFrameWorldBatches += _worldOrder.Count;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(GlConventions.Projection(frame.FieldOfView, frame.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(GlConventions.View(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in _worldOrder)
        {
            DrawBatch(batch, scissor: false, WorldGlyphScale.PixelsPerUnit(batch.CanvasToWorld, frame.CameraPosition, frame.FieldOfView, h));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlConventions.CullFaceBack);
    }

    public void DrawOverlay(DrawList2D overlay)
    {
        _inner.DrawOverlay(overlay);
        if (!_inFrame)
        {
            return;
        }

        var list = _ui.EnsureDrawn();
        LastFrameScreenBatches = list.ScreenSpace.Count;
        if (list.ScreenSpace.Count == 0 || !DrawsPixels)
        {
            return;
        }

        var width = Window.Width;
        var height = Window.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(GlConventions.PixelsBottomLeft(width, height));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in list.ScreenSpace)
        {
            DrawBatch(batch, scissor: true, pixelScale: null);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void RequestScreenshot(string path, Action<string, bool>? done = null) => _inner.RequestScreenshot(path, done);

    public void EndFrame()
    {
        _inFrame = false;
        _inner.EndFrame();
    }

    /// <summary>Frees the glyph atlases (and the texture copies when they are its own); the wrapped backend is left to its owner.</summary>
    public void Dispose()
    {
        _glyphs.Dispose();
        if (_ownsTextures)
        {
            _textures.Dispose();
        }
    }

    private static int CountVisible(List<UiCanvasBatch> batches, int cullingMask)
    {
        var count = 0;
        foreach (var batch in batches)
        {
            if ((cullingMask & (1 << batch.Canvas.SceneObject.Layer)) != 0)
            {
                count++;
            }
        }

        return count;
    }

    // pixelScale: pixels per canvas unit on screen, which picks the glyph atlas; a screen-space canvas's own scale
    // when null.
    private void DrawBatch(UiCanvasBatch batch, bool scissor, float? pixelScale)
    {
        var m = batch.CanvasToWorld;
        var pixels = pixelScale ?? new Vector2(m.M11, m.M12).Length();
        var clipOn = false;
        UiRect applied = default;
        foreach (var command in batch.Commands)
        {
            if (scissor)
            {
                if (command.Clipped && (!clipOn || command.Clip != applied))
                {
                    Rlgl.DrawRenderBatchActive();
                    var a = Vector3.Transform(new Vector3(command.Clip.XMin, command.Clip.YMin, 0), m);
                    var b = Vector3.Transform(new Vector3(command.Clip.XMax, command.Clip.YMax, 0), m);
                    var sx = (int)MathF.Floor(MathF.Min(a.X, b.X));
                    var sy = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
                    var sw = (int)MathF.Ceiling(MathF.Abs(b.X - a.X));
                    var sh = (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y));
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(sx, sy, Math.Max(0, sw), Math.Max(0, sh));
                    clipOn = true;
                    applied = command.Clip;
                }
                else if (!command.Clipped && clipOn)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    clipOn = false;
                }
            }

            if (command.Kind == UiDrawKind.Triangles)
            {
                DrawTriangles(batch, command, m);
            }
            else
            {
                DrawGlyphs(batch, command, m, pixels);
            }
        }

        if (clipOn)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private void DrawTriangles(UiCanvasBatch batch, in UiDrawCommand command, Matrix4x4 m)
    {
        var textureId = Rlgl.GetTextureIdDefault();
        if (command.Texture is { } texture)
        {
            var gpu = _textures.Texture(texture, default);
            if (gpu.Id != 0)
            {
                textureId = gpu.Id;
            }
        }

        var vertices = batch.Vertices;
        var indices = batch.Indices;
        // Triangles go in as quads whose last corner repeats the third, as raylib draws its own shapes: the
        // batch stays in one primitive mode, and starting a new mode would reset the bound texture.
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(textureId);
        var end = command.IndexStart + command.IndexCount;
        var i = command.IndexStart;
        while (i + 2 < end)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            // Two triangles (a, b, c) and (c, d, a), as quads are built, go in as one quad.
            if (i + 5 < end && indices[i + 3] == c && indices[i + 5] == a)
            {
                Vertex(vertices[a], m);
                Vertex(vertices[b], m);
                Vertex(vertices[c], m);
                Vertex(vertices[indices[i + 4]], m);
                i += 6;
            }
            else
            {
                Vertex(vertices[a], m);
                Vertex(vertices[b], m);
                Vertex(vertices[c], m);
                Vertex(vertices[c], m);
                i += 3;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe void DrawGlyphs(UiCanvasBatch batch, in UiDrawCommand command, Matrix4x4 m, float pixelScale)
    {
        var glyphs = batch.Glyphs;
        var end = command.GlyphStart + command.GlyphCount;
        uint boundTexture = 0;
        var open = false;
        for (var i = command.GlyphStart; i < end; i++)
        {
            var glyph = glyphs[i];
            if (!_glyphs.TryGet(glyph.Font, RaylibGlyphAtlas.SizeClass(glyph.Size * pixelScale), out var font))
            {
                continue;
            }

            var index = RL.GetGlyphIndex(font, glyph.Codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var scale = glyph.Size / font.BaseSize;
            var pad = font.GlyphPadding;
            // The atlas places a glyph's box relative to the top of its line; our canvas space has Y up.
            var x0 = glyph.Position.X + ((info.OffsetX - pad) * scale);
            var top = glyph.Position.Y - ((info.OffsetY - pad) * scale);
            var x1 = x0 + ((rec.Width + (2 * pad)) * scale);
            var bottom = top - ((rec.Height + (2 * pad)) * scale);
            var tw = (float)font.Texture.Width;
            var th = (float)font.Texture.Height;
            var u0 = (rec.X - pad) / tw;
            var v0 = (rec.Y - pad) / th;
            var u1 = (rec.X + rec.Width + pad) / tw;
            var v1 = (rec.Y + rec.Height + pad) / th;

            if (!open || boundTexture != font.Texture.Id)
            {
                if (open)
                {
                    Rlgl.End();
                }

                Rlgl.Begin(Quads);
                Rlgl.SetTexture(font.Texture.Id);
                boundTexture = font.Texture.Id;
                open = true;
            }

            Rlgl.CheckRenderBatchLimit(4);
            Color(glyph.Color);
            Corner(m, x0, top, u0, v0);
            Corner(m, x0, bottom, u0, v1);
            Corner(m, x1, bottom, u1, v1);
            Corner(m, x1, top, u1, v0);
        }

        if (open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(in UiVertex v, Matrix4x4 m)
    {
        var p = Vector3.Transform(v.Position, m);
        Color(v.Color);
        // Textures go to the GPU bottom row first, so a UV with V up samples them as it stands (glyph atlases, drawn
        // top row first, map their own corners in Corner).
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Corner(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Color(Vector4 c) =>
        Rlgl.Color4ub(UiColor.ToByte(c.X), UiColor.ToByte(c.Y), UiColor.ToByte(c.Z), UiColor.ToByte(c.W));
}
