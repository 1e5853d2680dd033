using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Bench.Rendering;

/// <summary>
/// CPU cost of the pipeline per mesh renderer per frame with the null backend: culling, resolving materials and
/// property blocks, sorting. The same 5,000-renderer scene as the window benchmark; the figure is per renderer.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HeadlessRenderCostBenchmark
{
    private World? _world;
    private RenderPipeline? _pipeline;
    private Camera? _camera;
    private readonly CameraFrame _frame = new();

    [Params(false, true)]
    public bool HalfTransparent { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _world = new World(new SteppingClock());
        _pipeline = RenderPipeline.Install(_world, new NullRenderBackend());
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = BenchScene.CameraPosition;
        _camera.FieldOfView = BenchScene.FieldOfView;
        _camera.FarClipPlane = 200f;
        new SceneObject("Sun").AddComponent<Light>();
        var mesh = BenchScene.TwentyFourTriangleMesh();
        var materials = BenchScene.Colors.Select((c, i) => new Material(HalfTransparent && i % 2 == 1 ? Shader.TransparentDiffuse : Shader.Diffuse) { Color = c }).ToArray();
        for (var i = 0; i < BenchScene.Count; i++)
        {
            var obj = new SceneObject($"Piece {i}");
            Matrix4x4.Decompose(BenchScene.Placement(i), out var scale, out var rotation, out var position);
            obj.Transform.LocalScale = scale;
            obj.Transform.SetPositionAndRotation(position, rotation);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }

        _world.StepFrames(2);
    }

    [GlobalCleanup]
    public void TearDown() => _world?.Dispose();

    /// <summary>One whole headless frame (the loop and the pipeline), reported per renderer.</summary>
    [Benchmark(OperationsPerInvoke = BenchScene.Count)]
    public void FramePerRenderer() => _world!.Step();

    /// <summary>Only resolving what the camera sees, reported per renderer.</summary>
    [Benchmark(OperationsPerInvoke = BenchScene.Count)]
    public void CameraResolvePerRenderer() => _pipeline!.Build(_camera!, _frame);
}
