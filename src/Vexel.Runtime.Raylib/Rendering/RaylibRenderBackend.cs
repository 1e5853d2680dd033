using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using VColor = Vexel.Runtime.Rendering.Color;
using VRect = Vexel.Runtime.Rendering.Rect;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Draws the runtime's frames with raylib on OpenGL 3.3: every camera's view with depth testing and its own
/// viewport and clearing, lit diffuse surfaces with main-texture tiling, alpha-blended transparent surfaces
/// after opaque ones without depth writes, the outline effect as a screen-space pass over a silhouette mask,
/// the 2D overlay, and screenshots of the next frame into PNG files. Items that share mesh and material are
/// drawn as one instanced draw (<see cref="Batching"/>). Main thread only.
/// </summary>
// Longer than our files usually are: the frame's passes share the GPU state kept here (shaders, their uniform
// caches, the material and the frame's framebuffer), and splitting them would hand that state around.
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int QuadsMode = 0x0007;
    private const int TrianglesMode = 0x0004;

    private readonly RaylibWindow _window;
    private readonly GpuCache _cache = new();
    private SurfaceProgram _surface = null!;
    private SurfaceProgram _surfaceInstanced = null!;
    private SurfaceProgram _surfaceMerged = null!;
    private readonly DrawBatcher _batcher = new();
    private readonly DrawMerger _merger = new();
    private readonly MergedMeshCache _merged = new();
    private readonly EdgeLinePass _edgeLines = new();
    private readonly List<DrawItem> _unmerged = new();
    private bool _merging;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private bool _instancing;
    private RShader _maskShader;
    private RShader _edgeShader;
    private RMaterial _material;
    private RTexture _white;
    private RenderTexture2D _maskTarget;
    private MultisampleTarget? _multisample;
    private bool _ready;
    private bool _inFrame;
    private bool _drawingMultisampled;
    private bool _samplesLogged;
    private bool _firstFrameBegun;
    private bool _windowCleared;
    private delegate* unmanaged[Cdecl]<uint, void> _glClear;
    private delegate* unmanaged[Cdecl]<int, void> _glDepthFunc;
    private int _locMaskSt;
    private int _locTexel;
    private int _locThickness;
    private string? _screenshotPath;
    private Action<string, bool>? _screenshotDone;

    public RaylibRenderBackend(RaylibWindow window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public IWindow Window => _window;

    /// <summary>
    /// DesktopRuntime reads this to choose the window's mouse and keyboard as the input source.
    /// </summary>
    public bool DrawsPixels => true;

    /// <summary>Draws text commands; raylib's built-in font until whoever owns fonts sets another.</summary>
    public ITextDrawer? TextDrawer { get; set; } = new DefaultFontTextDrawer();

    /// <summary>
    /// Whether items that share mesh, sub-mesh and drawn values are submitted as one instanced draw (the default).
    /// Off, every item is its own draw call: the same picture, kept to compare the two.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>
    /// Whether, with <see cref="Batching"/>, small untextured items are merged into shared geometry drawn in one call
    /// (the default; see <see cref="DrawMerger"/>). Off, they are instanced by mesh and drawn values only.
    /// </summary>
    public bool Merging { get; set; } = true;

    /// <summary>
    /// Whether frames are drawn into the multisampled framebuffer (when the window asked for multisampling and the
    /// driver makes one). May be switched between frames, to compare the two in one run.
    /// </summary>
    public bool Multisampling { get; set; } = true;

    /// <summary>When set, frames are timed pass by pass (each pass finished on the GPU: slower frames; for the timing tools).</summary>
    public FramePassTimer? PassTimer { get; set; }

    /// <summary>Draw calls of surfaces submitted in the last frame (instanced draws count once), every camera together.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Merged runs whose geometry was made again in the last frame (zero in a still frame).</summary>
    public int LastFrameMergedRebuilds { get; private set; }

    /// <summary>Meshes and textures on the device now.</summary>
    public int CachedMeshes => _cache.MeshCount;

    public int CachedTextures => _cache.TextureCount;

    /// <summary>The GPU copies of meshes and textures, shared with the UI drawing so nothing is uploaded twice.</summary>
    internal GpuCache Cache => _cache;

    public void BeginFrame()
    {
        if (!_window.IsOpen)
        {
            return;
        }

        PassTimer?.Mark("outside drawing");
        EnsureResources();
        RL.BeginDrawing();
        _inFrame = true;
        LastFrameDrawCalls = 0;
        _merger.BeginFrame();
        _edgeLines.BeginFrame();
        // The window's first frame goes straight into the window: making the multisampled target takes the driver
        // tens of milliseconds, which would hold back the first picture of a window that has little to show yet.
        var firstFrame = !_firstFrameBegun;
        _firstFrameBegun = true;
        _drawingMultisampled = !firstFrame && Multisampling && _multisample is not null && _multisample.Begin(_window.Width, _window.Height);
        if (!_samplesLogged && (!firstFrame || !Multisampling || _multisample is null))
        {
            _samplesLogged = true;
            LogSamples();
        }

        // Cleared when the first camera does not paint over the whole window anyway: a full clear costs a pass over
        // every sample, which the first camera's own clear (or its sky) would repeat.
        _windowCleared = false;
        PassTimer?.Mark("frame start");
    }

    /// <summary>Clears the whole window to black unless done this frame (or painted over by the first camera).</summary>
    private void ClearWindowOnce()
    {
        if (_windowCleared)
        {
            return;
        }

        _windowCleared = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(0, 0, 0, 255);
        ClearBuffers(colour: true);
    }

    /// <summary>Clears colour and depth, or depth alone, in one call (a colour clear under a colour mask is a slow path in software GL).</summary>
    private void ClearBuffers(bool colour)
    {
        const uint colourBit = 0x4000, depthBit = 0x0100;
        if (_glClear != null)
        {
            _glClear(colour ? colourBit | depthBit : depthBit);
        }
        else if (colour)
        {
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    /// <summary>Samples per pixel of what the frames are drawn into (0: none), or null when GL could not be asked; known after the second frame.</summary>
    public int? PictureSamples { get; private set; }

    private void LogSamples()
    {
        // Read from GL with the frame's framebuffer bound: what the picture really gets, not what was asked for.
        PictureSamples = GlQueries.Samples();
        var how = _drawingMultisampled ? "drawn off-screen and resolved into the window" : _window.Multisampling ? "multisampling asked, not available" : "multisampling off";
        if (PictureSamples is { } samples)
        {
            Log.Info($"Window picture: {samples} samples per pixel ({how}).");
        }
        else
        {
            Log.Info($"Window picture: samples per pixel unknown ({how}).");
        }
    }

    public void DrawCamera(CameraFrame frame)
    {
        if (!_inFrame)
        {
            return;
        }

        var (x, y, w, h) = PixelRect(frame.PixelRect);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        PassTimer?.Mark("culling, sorting and world-space panels");
        Rlgl.DrawRenderBatchActive();
        var coversWindow = x <= 0 && y <= 0 && x + w >= _window.Width && y + h >= _window.Height;
        if (coversWindow && frame.ClearFlags == CameraClearFlags.SolidColor)
        {
            _windowCleared = true;
        }

        ClearWindowOnce();
        Rlgl.Viewport(x, y, w, h);
        Clear(frame, x, y, w, h, coversWindow);
        PassTimer?.Mark("camera clear");
        BackdropPass.DrawSky(frame, w, h, belowHorizonCleared: frame.ClearFlags == CameraClearFlags.SolidColor);
        PassTimer?.Mark("sky");

        Rlgl.SetMatrixProjection(GlConventions.Projection(frame.FieldOfView, frame.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(GlConventions.View(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlConventions.CullFaceForOurBackFaces);
        SetLight(frame);
        DrawItems(frame.Opaque, keepOrder: false);
        PassTimer?.Mark("opaque");

        // The ground disc after the opaque items, so the pixels they cover are rejected by the depth test before
        // they are shaded; with the test strict, the scene still wins where it lies exactly on the disc, as it did
        // when the disc came first.
        SetDepthFunction(strict: true);
        BackdropPass.DrawGround(frame);
        SetDepthFunction(strict: false);
        PassTimer?.Mark("ground");
        if (frame.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(frame.Transparent, keepOrder: true);
            Rlgl.EnableDepthMask();
        }

        PassTimer?.Mark("see-through");
        _edgeLines.Draw(frame, PassTimer);
        PassTimer?.Mark("edge lines");
        if (frame.Outlined.Count > 0)
        {
            DrawOutlines(frame, x, y, w, h);
        }

        PassTimer?.Mark("outlines");

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(GlConventions.CullFaceBack);
    }

    public void DrawOverlay(DrawList2D overlay)
    {
        if (!_inFrame || overlay.Count == 0)
        {
            return;
        }

        ClearWindowOnce();

        var width = _window.Width;
        var height = _window.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(GlConventions.PixelsBottomLeft(width, height));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        VRect? applied = null;
        var scissorOn = false;
        foreach (var command in overlay.Commands)
        {
            if (command.Scissor != applied || (command.Scissor is null && scissorOn))
            {
                Rlgl.DrawRenderBatchActive();
                if (command.Scissor is { } s)
                {
                    var (sx, sy, sw, sh) = PixelRect(s);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(sx, sy, Math.Max(0, sw), Math.Max(0, sh));
                    scissorOn = true;
                }
                else
                {
                    Rlgl.DisableScissorTest();
                    scissorOn = false;
                }

                applied = command.Scissor;
            }

            switch (command.Kind)
            {
                case DrawCommandKind2D.Quad:
                    DrawQuad(command);
                    break;
                case DrawCommandKind2D.Triangle:
                    DrawTriangle(command);
                    break;
                case DrawCommandKind2D.Text when TextDrawer is not null:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetMatrixProjection(GlConventions.PixelsTopLeft(width, height));
                    TextDrawer.DrawText(command, width, height);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetMatrixProjection(GlConventions.PixelsBottomLeft(width, height));
                    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        PassTimer?.Mark("overlay");
    }

    /// <summary>
    /// Only records the request; EndFrame writes the file and then reports the path and whether it
    /// worked. With no open window the callback runs at once with false.
    /// </summary>
    public void RequestScreenshot(string path, Action<string, bool>? done = null)
    {
        if (!_window.IsOpen)
        {
            Log.Warning($"No window to take a screenshot of: {path} was not written.");
            done?.Invoke(path, false);
            return;
        }

        _screenshotPath = path;
        _screenshotDone = done;
    }

    public void EndFrame()
    {
        if (!_inFrame)
        {
            return;
        }

        ClearWindowOnce();
        LastFrameMergedRebuilds = _merger.RebuiltThisFrame;
        _merger.EndFrame();
        _merged.Trim(_merger);
        _edgeLines.EndFrame();
        if (_drawingMultisampled)
        {
            _multisample!.ResolveToWindow();
            _drawingMultisampled = false;
        }

        PassTimer?.Mark("resolve");

        if (_screenshotPath is { } path)
        {
            var done = _screenshotDone;
            _screenshotPath = null;
            _screenshotDone = null;
            var ok = WriteScreenshot(path);
            done?.Invoke(path, ok);
        }

        RL.EndDrawing();
        _inFrame = false;
        PassTimer?.Mark("swap");
        PassTimer?.FrameDone();
    }

    public void Dispose()
    {
        if (_ready && _window.IsOpen)
        {
            _cache.Dispose();
            if (_maskTarget.Id != 0)
            {
                RL.UnloadRenderTexture(_maskTarget);
            }

            _merged.Dispose();
            _edgeLines.Dispose();
            _multisample?.Dispose();
            _multisample = null;
            _surface.Unload();
            _surfaceInstanced.Unload();
            _surfaceMerged.Unload();
            RL.UnloadShader(_maskShader);
            RL.UnloadShader(_edgeShader);
            RL.MemFree(_material.Maps);
            _ready = false;
        }

        _window.Close();
    }

    // ---- Surfaces ----

    private void EnsureResources()
    {
        if (_ready)
        {
            return;
        }

        _surface = SurfaceProgram.Load(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        _maskShader = RL.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.MaskFragment);
        _edgeShader = RL.LoadShaderFromMemory(Shaders.QuadVertex, Shaders.EdgeFragment);
        if (!_surface.Valid || !RL.IsShaderValid(_maskShader) || !RL.IsShaderValid(_edgeShader))
        {
            Log.Error("The backend's shaders failed to compile; surfaces fall back to raylib's default shader.");
        }

        _locMaskSt = RL.GetShaderLocation(_maskShader, "mainTexST");
        _locTexel = RL.GetShaderLocation(_edgeShader, "texel");
        _locThickness = RL.GetShaderLocation(_edgeShader, "thickness");
        _surfaceInstanced = SurfaceProgram.Load(Shaders.SurfaceInstancedVertex, Shaders.SurfaceFragment);
        _instancing = _surfaceInstanced.Valid;
        if (_instancing)
        {
            // raylib takes the placement attribute's location from the model-matrix slot when it draws instances.
            _surfaceInstanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceTransformLocation;
        }
        else
        {
            Log.Warning("The instanced surface shader failed to compile; every item is drawn by itself.");
        }

        _surfaceMerged = SurfaceProgram.Load(Shaders.SurfaceMergedVertex, Shaders.SurfaceFragment);
        _merging = _surfaceMerged.Valid;
        if (!_merging)
        {
            Log.Warning("The merged surface shader failed to compile; small items are instanced instead.");
        }
        _multisample = _window.Multisampling ? MultisampleTarget.TryCreate(4) : null;
        _glClear = (delegate* unmanaged[Cdecl]<uint, void>)GlQueries.Function("glClear");
        _glDepthFunc = (delegate* unmanaged[Cdecl]<int, void>)GlQueries.Function("glDepthFunc");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _surface.Shader;
        _white = new RTexture
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _ready = true;
    }

    private void Clear(CameraFrame frame, int x, int y, int w, int h, bool coversWindow)
    {
        if (frame.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        // A scissored clear is a slower path than a whole one; only a camera that draws into part of the window needs it.
        if (!coversWindow)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        // Under a sky the viewport is cleared to the horizon colour: the sky below its horizon is that colour
        // throughout, and a clear costs far less than painting a quad over every sample.
        var c = frame.Backdrop is { } sky ? sky.HorizonColor : frame.ClearColor;
        Rlgl.ClearColor(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), 255);
        ClearBuffers(colour: frame.ClearFlags == CameraClearFlags.SolidColor);
        if (!coversWindow)
        {
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>rlgl draws with a depth test that lets equal depths pass; strict lets only nearer ones.</summary>
    private void SetDepthFunction(bool strict)
    {
        const int less = 0x0201, lessOrEqual = 0x0203;
        if (_glDepthFunc != null)
        {
            Rlgl.DrawRenderBatchActive();
            _glDepthFunc(strict ? less : lessOrEqual);
        }
    }

    private void SetLight(CameraFrame frame)
    {
        _surface.SetLight(frame);
        if (_instancing)
        {
            _surfaceInstanced.SetLight(frame);
        }

        if (_merging)
        {
            _surfaceMerged.SetLight(frame);
        }
    }

    /// <summary>Draws a camera's opaque or see-through items, batched by mesh and drawn values unless batching is off.</summary>
    private void DrawItems(List<DrawItem> items, bool keepOrder)
    {
        if (!Batching || !_instancing)
        {
            foreach (var item in items)
            {
                Draw(item);
            }

            return;
        }

        if (!Merging || !_merging)
        {
            DrawBatched(items, keepOrder);
            return;
        }

        _merger.Plan(items, keepOrder);
        var plan = _merger.Order;
        foreach (var segment in _merger.Segments)
        {
            if (segment.Merged)
            {
                DrawMerged(segment.Run);
                continue;
            }

            _unmerged.Clear();
            foreach (var index in plan.Slice(segment.Start, segment.Count))
            {
                _unmerged.Add(items[index]);
            }

            DrawBatched(_unmerged, keepOrder);
        }

        // The list outlives the frame: left filled, it would keep a scene's meshes and materials.
        _unmerged.Clear();
    }

    /// <summary>Items batched by mesh and drawn values: one instanced draw per batch, a single draw for a batch of one.</summary>
    private void DrawBatched(List<DrawItem> items, bool keepOrder)
    {
        _batcher.Build(items, keepOrder);
        var order = _batcher.Order;
        foreach (var batch in _batcher.Batches)
        {
            if (batch.Count == 1)
            {
                Draw(items[order[batch.Start]]);
            }
            else
            {
                DrawInstanced(items, order.Slice(batch.Start, batch.Count));
            }
        }
    }

    /// <summary>A merged run: its geometry is in world space and carries its colours, so the draw sets only its mode.</summary>
    private void DrawMerged(int index)
    {
        var run = _merger.Run(index);
        _surfaceMerged.SetMode(run.Mode);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _white;
        map->Color = new RColor((byte)255, (byte)255, (byte)255, (byte)255);
        var surface = _material.Shader;
        _material.Shader = _surfaceMerged.Shader;
        foreach (var mesh in _merged.Meshes(index, run))
        {
            RL.DrawMesh(mesh, _material, Matrix4x4.Identity);
            LastFrameDrawCalls++;
        }

        _material.Shader = surface;
    }

    /// <summary>Items that differ only in placement, as one instanced draw per mesh part.</summary>
    private void DrawInstanced(List<DrawItem> items, ReadOnlySpan<int> members)
    {
        var first = items[members[0]];
        var parts = _cache.MeshParts(first.Mesh, first.SubMesh);
        if (parts.Length == 0)
        {
            return;
        }

        _surfaceInstanced.SetMode(DrawMerger.ModeOf(first));
        _surfaceInstanced.SetTiling(first.MainTextureSt);

        if (_instances.Length < members.Length)
        {
            _instances = new Matrix4x4[Math.Max(members.Length, _instances.Length * 2)];
        }

        for (var i = 0; i < members.Length; i++)
        {
            _instances[i] = GlConventions.Model(items[members[i]].LocalToWorld);
        }

        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _cache.Texture(first.Texture, _white);
        map->Color = ToRaylib(first.Color);
        var cull = GlConventions.CullFaceFor(first.LocalToWorld);
        if (cull != GlConventions.CullFaceForOurBackFaces)
        {
            Rlgl.SetCullFace(cull);
        }

        var surface = _material.Shader;
        _material.Shader = _surfaceInstanced.Shader;
        fixed (Matrix4x4* transforms = _instances)
        {
            foreach (var part in parts)
            {
                RL.DrawMeshInstanced(part, _material, transforms, members.Length);
                LeaveVertexArrayPlain(part);
                LastFrameDrawCalls++;
            }
        }

        _material.Shader = surface;
        if (cull != GlConventions.CullFaceForOurBackFaces)
        {
            Rlgl.SetCullFace(GlConventions.CullFaceForOurBackFaces);
        }
    }

    /// <summary>
    /// raylib leaves the placement attributes of an instanced draw enabled in the mesh's vertex array, pointing
    /// at a buffer it has already freed; a later single draw of that mesh (the next frame's, the outline mask's)
    /// would then draw nothing. Turning them off again leaves the array as it was uploaded.
    /// </summary>
    private static void LeaveVertexArrayPlain(in Raylib_cs.Mesh part)
    {
        if (part.VaoId == 0)
        {
            return;
        }

        Rlgl.EnableVertexArray(part.VaoId);
        for (var column = 0; column < 4; column++)
        {
            Rlgl.DisableVertexAttribute((uint)(Shaders.InstanceTransformLocation + column));
        }

        Rlgl.DisableVertexArray();
    }

    private void Draw(in DrawItem item)
    {
        var parts = _cache.MeshParts(item.Mesh, item.SubMesh);
        if (parts.Length == 0)
        {
            return;
        }

        _surface.SetMode(DrawMerger.ModeOf(item));
        _surface.SetTiling(item.MainTextureSt);

        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _cache.Texture(item.Texture, _white);
        map->Color = ToRaylib(item.Color);
        var model = GlConventions.Model(item.LocalToWorld);
        var cull = GlConventions.CullFaceFor(item.LocalToWorld);
        if (cull != GlConventions.CullFaceForOurBackFaces)
        {
            Rlgl.SetCullFace(cull);
        }

        foreach (var part in parts)
        {
            RL.DrawMesh(part, _material, model);
            LastFrameDrawCalls++;
        }

        if (cull != GlConventions.CullFaceForOurBackFaces)
        {
            Rlgl.SetCullFace(GlConventions.CullFaceForOurBackFaces);
        }
    }

    // ---- Outline ----

    /// <summary>
    /// Renders the silhouettes of the outlined items into a mask, each in its outline colour, then draws every
    /// uncovered pixel near a covered one in that colour, over the picture and regardless of what hides it.
    /// </summary>
    private void DrawOutlines(CameraFrame frame, int x, int y, int w, int h)
    {
        var width = _window.Width;
        var height = _window.Height;
        if (_maskTarget.Id == 0 || _maskTarget.Texture.Width != width || _maskTarget.Texture.Height != height)
        {
            if (_maskTarget.Id != 0)
            {
                RL.UnloadRenderTexture(_maskTarget);
            }

            _maskTarget = RL.LoadRenderTexture(width, height);
        }

        RL.BeginTextureMode(_maskTarget);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(GlConventions.Projection(frame.FieldOfView, frame.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(GlConventions.View(frame.View));
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlConventions.CullFaceForOurBackFaces);
        var surface = _material.Shader;
        _material.Shader = _maskShader;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _white;
        var st = new Vector4(1, 1, 0, 0);
        RL.SetShaderValue(_maskShader, _locMaskSt, st, ShaderUniformDataType.Vec4);
        foreach (var item in frame.Outlined)
        {
            map->Color = ToRaylib(item.OutlineColor);
            foreach (var part in _cache.MeshParts(item.Mesh, item.SubMesh))
            {
                RL.DrawMesh(part, _material, GlConventions.Model(item.LocalToWorld));
            }
        }

        _material.Shader = surface;
        RL.EndTextureMode();
        if (_drawingMultisampled)
        {
            // Ending the mask pass bound the window's framebuffer; the frame goes on in the multisampled one.
            _multisample!.Rebind();
        }

        // Only the screen area around the silhouettes needs the (costly) edge search.
        var area = OutlineArea(frame, x, y, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_edgeShader);
        RL.SetShaderValue(_edgeShader, _locTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_edgeShader, _locThickness, frame.OutlineThickness, ShaderUniformDataType.Float);
        var source = new Rectangle(area.X, area.Y, area.Width, -area.Height);
        var target = new Rectangle(area.X, height - area.Y - area.Height, area.Width, area.Height);
        RL.DrawTexturePro(_maskTarget.Texture, source, target, Vector2.Zero, 0f, new RColor((byte)255, (byte)255, (byte)255, (byte)255));
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();

        // Back to the camera's view for whatever follows.
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(GlConventions.Projection(frame.FieldOfView, frame.Aspect, frame.Near, frame.Far));
        Rlgl.SetMatrixModelView(GlConventions.View(frame.View));
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The screen rectangle (origin bottom-left) around the outlined items' bounds, grown by the line.</summary>
    private static VRect OutlineArea(CameraFrame frame, int x, int y, int w, int h)
    {
        var viewport = new VRect(x, y, w, h);
        // The limits start inverted, so the first projected corner sets both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var item in frame.Outlined)
        {
            var bounds = item.Renderer.Bounds;
            // The three bits of corner choose the sign on each axis: 5 is binary 101, giving +X,
            // -Y, +Z.
            for (var corner = 0; corner < 8; corner++)
            {
                var p = bounds.Center + new Vector3(
                    (corner & 1) == 0 ? -bounds.Extents.X : bounds.Extents.X,
                    (corner & 2) == 0 ? -bounds.Extents.Y : bounds.Extents.Y,
                    (corner & 4) == 0 ? -bounds.Extents.Z : bounds.Extents.Z);
                var screen = frame.Camera.WorldToScreenPoint(p);
                // A corner at or before the near plane has no usable screen position, so the whole
                // viewport is searched instead.
                if (screen.Z <= frame.Near)
                {
                    return viewport;
                }

                min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
                max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
            }
        }

        // The margin covers the line and two spare pixels, then rounds outwards: with thickness 3,
        // a minimum of 100.4 becomes 95 and a maximum of 200.2 becomes 206.
        var grow = frame.OutlineThickness + 2f;
        var area = VRect.FromMinMax(new Vector2(MathF.Floor(min.X - grow), MathF.Floor(min.Y - grow)), new Vector2(MathF.Ceiling(max.X + grow), MathF.Ceiling(max.Y + grow)));
        return VRect.Intersect(area, viewport);
    }

    // ---- 2D ----

    private void DrawQuad(in DrawCommand2D command)
    {
        var texture = _cache.Texture(command.Texture, _white);
        var uv = command.Uv;
        var c = command.Color;
        // Corners P0 to P3 take the uv rectangle's corners in order (X, Y), (XMax, Y), (XMax,
        // YMax), (X, YMax), so the caller's point order decides how the image is turned.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4ub(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), c.ByteOf(3));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(command.P0.X, command.P0.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(command.P1.X, command.P1.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(command.P2.X, command.P2.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(command.P3.X, command.P3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTriangle(in DrawCommand2D command)
    {
        var c = command.Color;
        // The white texture is a single texel, so the coordinates below do not affect the colour.
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(TrianglesMode);
        Rlgl.Color4ub(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), c.ByteOf(3));
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(command.P0.X, command.P0.Y);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(command.P1.X, command.P1.Y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(command.P2.X, command.P2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- Screenshots ----

    private bool WriteScreenshot(string path)
    {
        // Exceptions become a logged false, so that EndFrame still reaches EndDrawing and closes
        // the frame.
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Sends out 2D drawing still in the batch, which would otherwise be missing from the
            // image.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                // Blending leaves partial alpha in the back buffer; a screenshot is what the eye sees, opaque.
                var bytes = (byte*)image.Data;
                var count = image.Width * image.Height;
                for (var i = 0; i < count; i++)
                {
                    // Each pixel is four bytes with alpha last, so pixel 2 has its alpha at byte
                    // 11.
                    bytes[(i * 4) + 3] = 255;
                }
            }

            var ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (ok)
            {
                Log.Info($"Screenshot written: {path}");
            }
            else
            {
                Log.Error($"Screenshot failed: {path} could not be written.");
            }

            return ok;
        }
        catch (Exception ex)
        {
            Log.Error($"Screenshot failed: {path}: {ex.Message}");
            return false;
        }
    }

    private static (int X, int Y, int W, int H) PixelRect(VRect rect)
    {
        // Both edges are rounded and the size is their difference, so neighbouring rectangles meet
        // without a gap or overlap. From 10.4 to 20.8 gives x 10 and width 11, and a neighbour
        // starting at 20.8 begins at 21.
        var x = (int)MathF.Round(rect.X);
        var y = (int)MathF.Round(rect.Y);
        return (x, y, (int)MathF.Round(rect.XMax) - x, (int)MathF.Round(rect.YMax) - y);
    }

    private static RColor ToRaylib(VColor color) => new(color.ByteOf(0), color.ByteOf(1), color.ByteOf(2), color.ByteOf(3));
}
