using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Vexel.Bench.Rendering;

/// <summary>
/// One frame of 5,000 mesh renderers (a 24-triangle mesh, 4 materials) drawn by our pipeline and backend, against
/// a plain raylib loop drawing the same mesh with the same transforms and view. Needs a display: run under
/// <c>xvfb-run -a</c>. Each case runs in its own process with its own window, with and without 4x multisampling
/// (what smooth edges cost).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class FrameVersusPlainLoopBenchmark
{
    private World? _world;
    private IRenderBackend? _backend;
    private RaylibWindow? _plainWindow;
    private RMesh _plainMesh;
    private RMaterial[] _plainMaterials = [];
    private Matrix4x4[] _plainTransforms = [];
    private Matrix4x4 _plainView;
    private Matrix4x4 _plainProjection;
    /// <summary>
    /// Path the next plain frame is saved to, or null for no picture. It is set for one frame in
    /// setup only, so the screen readback and PNG export stay out of the measured calls.
    /// </summary>
    private string? _plainShot;

    /// <summary>Whether the window asks for 4x multisampling (the app's default; --no-msaa turns it off).</summary>
    [Params(true, false)]
    public bool Multisampling { get; set; }

    /// <summary>Set VEXEL_BENCH_SHOTS to a folder to get a PNG of each side's frame, to check both draw the same.</summary>
    private static string? ShotFolder => Environment.GetEnvironmentVariable("VEXEL_BENCH_SHOTS");

    [GlobalSetup(Target = nameof(OurRenderer))]
    public void SetUpOurs()
    {
        _world = new World(new SteppingClock());
        _backend = Backends.Create(headless: false, BenchScene.Width, BenchScene.Height, "bench: ours", Multisampling) ?? throw new InvalidOperationException("No window (run under xvfb-run).");
        RenderPipeline.Install(_world, _backend);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = BenchScene.CameraPosition;
        camera.FieldOfView = BenchScene.FieldOfView;
        camera.FarClipPlane = 200f;
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, -30, 0);

        var mesh = BenchScene.TwentyFourTriangleMesh();
        var materials = BenchScene.Colors.Select(c => new Vexel.Runtime.Rendering.Material(Vexel.Runtime.Rendering.Shader.Diffuse) { Color = c }).ToArray();
        for (var i = 0; i < BenchScene.Count; i++)
        {
            var obj = new SceneObject($"Piece {i}");
            // Placement multiplies scale, rotation and translation in that order, without shear,
            // so it splits cleanly into the three parts the transform takes; the scale comes out
            // as 0.6 on each axis.
            Matrix4x4.Decompose(BenchScene.Placement(i), out var scale, out var rotation, out var position);
            obj.Transform.LocalScale = scale;
            obj.Transform.SetPositionAndRotation(position, rotation);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }

        // Frames run here keep first-frame work out of the measurement; the screenshot's extra
        // step is also outside it.
        _world.StepFrames(3);
        if (ShotFolder is { } folder)
        {
            RenderPipeline.Current!.RequestScreenshot(Path.Combine(folder, "bench-ours.png"));
            _world.Step();
        }
    }

    [GlobalCleanup(Target = nameof(OurRenderer))]
    public void TearDownOurs()
    {
        // The world goes before the backend, because the pipeline installed in it draws through
        // that backend.
        _world?.Dispose();
        _backend?.Dispose();
    }

    [GlobalSetup(Target = nameof(PlainRaylibLoop))]
    public void SetUpPlain()
    {
        // A plain program asks the window system for its samples; our window stays plain and our backend draws
        // into a multisampled framebuffer of its own, so the plain side sets the hint itself.
        if (Multisampling)
        {
            RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        }

        _plainWindow = new RaylibWindow { Multisampling = Multisampling };
        if (!_plainWindow.Open(BenchScene.Width, BenchScene.Height, "bench: plain"))
        {
            throw new InvalidOperationException("No window (run under xvfb-run).");
        }

        _plainMesh = Upload(BenchScene.TwentyFourTriangleMesh());
        _plainMaterials = BenchScene.Colors.Select(c =>
        {
            var material = RL.LoadMaterialDefault();
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), (byte)255);
            }

            return material;
        }).ToArray();
        _plainTransforms = Enumerable.Range(0, BenchScene.Count).Select(i => Matrix4x4.Transpose(BenchScene.Placement(i))).ToArray();

        // The same view as our camera: mirrored Z for OpenGL, standard GL perspective, transposed for raylib.
        var view = Matrix4x4.CreateTranslation(-BenchScene.CameraPosition) * Matrix4x4.CreateScale(1, 1, -1);
        _plainView = Matrix4x4.Transpose(view);
        var f = 1f / MathF.Tan(BenchScene.FieldOfView * MathF.PI / 360f);
        const float near = 0.3f, far = 200f;
        var aspect = BenchScene.Width / (float)BenchScene.Height;
        _plainProjection = Matrix4x4.Transpose(new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0));
        _plainShot = ShotFolder is { } folder ? Path.Combine(folder, "bench-plain.png") : null;
        PlainFrame();
        _plainShot = null;
    }

    [GlobalCleanup(Target = nameof(PlainRaylibLoop))]
    public void TearDownPlain()
    {
        // The mesh's GPU buffers can only be released while the window's context exists, so the
        // window closes last.
        RL.UnloadMesh(_plainMesh);
        _plainWindow?.Close();
    }

    /// <summary>Frames per measured call: enough to lift an iteration above timer noise; figures are per frame.</summary>
    private const int FramesPerCall = 4;

    [Benchmark(Description = "ours: 5000 renderers, one frame", OperationsPerInvoke = FramesPerCall)]
    public void OurRenderer() => _world!.StepFrames(FramesPerCall);

    [Benchmark(Baseline = true, Description = "plain raylib loop, one frame", OperationsPerInvoke = FramesPerCall)]
    public void PlainRaylibLoop()
    {
        for (var frame = 0; frame < FramesPerCall; frame++)
        {
            PlainFrame();
        }
    }

    /// <summary>
    /// Draws one frame with its own matrices instead of raylib's camera mode. State changed for the
    /// meshes is put back before EndDrawing, which flushes raylib's own batch.
    /// </summary>
    private void PlainFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color((byte)48, (byte)77, (byte)120, (byte)255));
        // Flushes anything already batched before the matrices change, or it would be drawn with
        // the new view.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_plainProjection);
        Rlgl.SetMatrixModelView(_plainView);
        Rlgl.EnableDepthTest();
        // 0 culls front faces. The mesh is wound clockwise seen from outside, which OpenGL by
        // default takes for the back, so culling back faces would hide the outer sides.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < _plainTransforms.Length; i++)
        {
            // i & 3 equals i % 4, so piece 6 takes material 2, as on our side. It holds only while
            // BenchScene.Colors has four entries.
            RL.DrawMesh(_plainMesh, _plainMaterials[i & 3], _plainTransforms[i]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        if (_plainShot is not null)
        {
            // Read before EndDrawing, because swapping the buffers leaves the back buffer's
            // content undefined.
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, _plainShot);
            RL.UnloadImage(image);
        }

        RL.EndDrawing();
    }

    /// <summary>
    /// Copies submesh 0 into buffers raylib allocates, which UnloadMesh later frees. The counts
    /// must be set before the Alloc calls, which size the buffers from them: 30 vertices and 72 / 3
    /// = 24 triangles here.
    /// </summary>
    private static RMesh Upload(Vexel.Runtime.Rendering.Mesh source)
    {
        var vertices = source.VertexSpan;
        var normals = source.NormalSpan;
        var uvs = source.UvSpan;
        var indices = source.TriangleSpan(0);
        var mesh = new RMesh(vertices.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        vertices.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        var target = mesh.IndicesAs<ushort>();
        for (var i = 0; i < indices.Length; i++)
        {
            // raylib's indices are 16-bit. The cast would silently wrap an index above 65,535;
            // this mesh stops at 29.
            target[i] = (ushort)indices[i];
        }

        // Passed by ref because the upload writes the GPU buffer ids into the struct, so the copy
        // returned must be taken afterwards.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
