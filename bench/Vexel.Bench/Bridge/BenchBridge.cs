using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators.Bridge;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.Bench.Bridge;

/// <summary>
/// A bridge of about 5,000 units made by the content generator (260 spans: piles, caps, columns, tie and cap beams,
/// girders, wet joints and deck), loaded as the app loads models, handed to the module's bridge view with a progress
/// answer in which about two units in three are finished, and a camera looking along it.
/// </summary>
public sealed class BenchBridge : IDisposable
{
    public const int SPANS = 260;

    private BenchBridge(World world, BIMBridgeView view, SceneObject model, QueryBridgeBuildResponse response, int units)
    {
        World = world;
        View = view;
        Model = model;
        Response = response;
        Units = units;
    }

    public World World { get; }

    public BIMBridgeView View { get; }

    public SceneObject Model { get; }

    public QueryBridgeBuildResponse Response { get; }

    public int Units { get; }

    public Transform BridgeRoot => View.BridgeRoot!;

    public static readonly BridgeLayout Layout = new("Bridge_Bench", 9001, "bench", 0, SPANS * 30, SPANS, 0f);

    /// <summary>Builds the bridge in a new world whose render pipeline draws through <paramref name="backend"/>.</summary>
    public static BenchBridge Create(IRenderBackend backend, bool window)
    {
        var world = new World(new SteppingClock());
        if (window)
        {
            Vexel.Runtime.Raylib.DesktopRuntime.Install(world, backend);
        }
        else
        {
            RenderPipeline.Install(world, backend);
        }

        HostPlayer.currentActivity = null;
        new SceneObject("Main").AddComponent<Main>();
        var project = new BridgeProject("Bridge_Bench", "bench.json", 1, "bench", 0, 0, "", [Layout]);
        var units = BridgeUnits.Layout(Layout);
        var model = ModelAsset.FromGlb("Bridge_Bench.glb", GlbWriter.Write(BridgeModel.Build(project)), out var error)
            ?? throw new InvalidOperationException(error);
        var root = model.Instantiate(null, meshColliders: true)!;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FarClipPlane = 20000f;
        camera.Transform.Position = new Vector3(-60, 40, 60);
        camera.Transform.EulerAngles = new Vector3(22, 40, 0);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);

        var view = EngineObject.FindObjectOfType<BIMBridgeView>()!;
        view.OnLoaded(root);
        var response = new QueryBridgeBuildResponse
        {
            result =
            [
                new QueryBridgeBuildResult
                {
                    bridge_id = Layout.BridgeId,
                    vexel_flag = Layout.Flag,
                    extra = units.Select((u, i) => new QueryBridgeBuildData
                    {
                        bridge_detail_type = (BridgeUnitType)u.Kind.Value,
                        bridge_detail_number = u.Number,
                        is_done = i % 3 != 0,
                    }).ToArray(),
                },
            ],
        };
        world.StepFrames(2);
        return new BenchBridge(world, view, root, response, units.Count);
    }

    public void Dispose()
    {
        World.MakeCurrent();
        World.Dispose();
    }
}
