using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel3D;

namespace Vexel.App.Samples;

/// <summary>
/// The camera sample: a gridded ground with a range of coloured blocks on it, the camera's allowed box drawn as
/// yellow edges, and the module's camera manager driving the main camera through its events. With the mouse:
/// the primary button drags the ground, the secondary button turns the view, the wheel zooms. Keys: Z flies to
/// the next block with the zoom flight, X flies to it directly and looks at it from its south-west, B flies
/// back to the last saved position, R resets the camera, O switches to orbiting round the box's centre and G
/// back to roaming. A tap on a block outlines it. The state of the camera is written in the top-left corner.
/// </summary>
public static class CameraSample
{
    /// <summary>The layer of the blocks: the camera keeps clear of them.</summary>
    public const int BlockLayer = 8;

    public const string BlockLayerName = "Blocks";

    private static readonly Bounds Range = new(new Vector3(0f, 170f, 0f), new Vector3(600f, 300f, 600f));

    public static void Build(World world, RenderPipeline pipeline)
    {
        Layers.Define(BlockLayer, BlockLayerName);
        GestureKit.GlobalTouchFilter = TBDefaultTouchFilter.DefaultTouchFilter;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.68f, 0.82f);
        cameraObject.AddComponent<OutlineEffect>();

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);

        BuildGround();
        var blocks = BuildBlocks();
        BuildRangeEdges();

        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        var driver = new SceneObject("Camera Sample").AddComponent<CameraSampleDriver>();
        driver.Cameras = manager;
        driver.Pipeline = pipeline;
        driver.Blocks = blocks;
        driver.Roaming = RoamingConfig();
        driver.Orbit = OrbitConfig();
    }

    /// <summary>Roaming over the ground inside the box, the lowest pitch rising with height, clear of the blocks.</summary>
    public static CameraConfig RoamingConfig() => new()
    {
        cameraControlType = CameraControlType.Roaming,
        nearClipPlane = 0.5f,
        farClipPlane = 3000f,
        clampRange = true,
        range = Range,
        clampPitchAngle = true,
        minPitch = 10f,
        maxPitch = 85f,
        yawSensitivity = 0.2f,
        pitchSensitivity = 0.2f,
        panningSensitivity = 1f,
        pinchZoomSensitivity = 3f,
        minSensitivityRatio = 0.1f,
        designHeight = 720f,
        collisionLayerMask = [BlockLayerName],
        originalPosition = new Vector3(0f, 140f, -260f),
        originalPitch = 32f,
        originalYaw = 0f,
        updatePitchByPosY = true,
    };

    /// <summary>Orbiting round the centre of the ground, 60 to 500 units away, with the roaming sensitivities.</summary>
    public static CameraConfig OrbitConfig()
    {
        var config = RoamingConfig();
        config.cameraControlType = CameraControlType.Orbit;
        config.range = new Bounds(Vector3.Zero, new Vector3(600f, 0f, 600f));
        config.minPitch = 5f;
        config.collisionLayerMask = [];
        config.updatePitchByPosY = false;
        config.originalPosition = Vector3.Zero;
        config.originalPitch = 35f;
        config.originalYaw = 30f;
        config.originalDistance = 320f;
        config.minDistance = 60f;
        config.maxDistance = 500f;
        return config;
    }

    private static void BuildGround()
    {
        var grid = new Texture2D(64, 64) { Name = "Grid" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var line = x < 2 || y < 2;
                grid.SetPixel(x, y, line ? new Color(0.93f, 0.93f, 0.9f) : new Color(0.42f, 0.52f, 0.44f));
            }
        }

        grid.Apply();
        var ground = Primitives.CreateObject(PrimitiveShape.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        var renderer = ground.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(Shader.Diffuse) { Name = "Ground", MainTexture = grid };
        var tiling = new MaterialPropertyBlock();
        tiling.SetVector(Material.MainTextureStProperty, new Vector4(30f, 30f, 0f, 0f));
        renderer.SetPropertyBlock(tiling);

        // The axes through the origin: red along +X (right), blue along +Z (forward).
        Bar("X Axis", new Vector3(150f, 0.3f, 0f), new Vector3(300f, 0.6f, 1.5f), new Color(0.85f, 0.2f, 0.2f));
        Bar("Z Axis", new Vector3(0f, 0.3f, 150f), new Vector3(1.5f, 0.6f, 300f), new Color(0.2f, 0.35f, 0.9f));
    }

    /// <summary>Five by three blocks of different heights and colours, 100 units apart.</summary>
    private static List<SceneObject> BuildBlocks()
    {
        var blocks = new List<SceneObject>();
        Color[] colours =
        [
            new(0.9f, 0.45f, 0.15f), new(0.85f, 0.8f, 0.25f), new(0.3f, 0.7f, 0.4f), new(0.3f, 0.55f, 0.9f), new(0.65f, 0.4f, 0.85f),
        ];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                var height = 20f + (((row * 5) + column) % 4 * 18f);
                var block = Primitives.CreateObject(PrimitiveShape.Cube, string.Create(CultureInfo.InvariantCulture, $"Block {(char)('A' + row)}{column + 1}"));
                block.Layer = BlockLayer;
                block.Transform.Position = new Vector3((column - 2) * 100f, height * 0.5f, (row - 1) * 100f);
                block.Transform.LocalScale = new Vector3(30f, height, 30f);
                block.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = block.Name, Color = colours[column] };
                blocks.Add(block);
            }
        }

        return blocks;
    }

    /// <summary>The twelve edges of the roaming box, as thin bars that nothing hits.</summary>
    private static void BuildRangeEdges()
    {
        var min = Range.Min;
        var max = Range.Max;
        var size = Range.Size;
        var centre = Range.Center;
        var yellow = new Color(1f, 0.85f, 0.1f);
        const float Thick = 1.2f;
        foreach (var y in new[] { min.Y, max.Y })
        {
            foreach (var z in new[] { min.Z, max.Z })
            {
                Bar("Range Edge", new Vector3(centre.X, y, z), new Vector3(size.X, Thick, Thick), yellow);
            }

            foreach (var x in new[] { min.X, max.X })
            {
                Bar("Range Edge", new Vector3(x, y, centre.Z), new Vector3(Thick, Thick, size.Z), yellow);
            }
        }

        foreach (var x in new[] { min.X, max.X })
        {
            foreach (var z in new[] { min.Z, max.Z })
            {
                Bar("Range Edge", new Vector3(x, centre.Y, z), new Vector3(Thick, size.Y, Thick), yellow);
            }
        }
    }

    private static void Bar(string name, Vector3 centre, Vector3 size, Color color)
    {
        var bar = Primitives.CreateObject(PrimitiveShape.Cube, name);
        EngineObject.DestroyImmediate(bar.GetComponent<BoxCollider>());
        bar.Layer = Layers.IgnoreRaycast;
        bar.Transform.Position = centre;
        bar.Transform.LocalScale = size;
        bar.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Name = name, Color = color };
    }
}
