using System.Globalization;
using System.Numerics;
using Vexel.Content.Builder;
using Vexel.Content.Generators;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;
using Vexel3D.Resources;

namespace Vexel.App.Samples;

/// <summary>
/// The streaming sample: a generated scene of 16 x 16 blocks, six small coloured boxes a block, built into the bundle
/// folder of the persistent data folder, loaded from there as a local source and streamed by a dynamic scene manager around a focus that travels over it. Only the boxes
/// within two blocks of the focus block are loaded, so a square of five by five blocks follows the focus (the yellow
/// marker); the map in the corner shows the grid, the shown square and the focus, with the counts below it.
/// </summary>
public static class StreamingSample
{
    private const int Blocks = 16;
    private const int BlockSize = 20;

    public static void Build(World world, RenderPipeline pipeline)
    {
        var options = new StreamedSceneOptions
        {
            Name = "SampleStreamedScene",
            BlocksX = Blocks,
            BlocksZ = Blocks,
            BlockSize = BlockSize,
            Placeholders = Blocks * Blocks * 6,
        };
        var built = new ContentBuilder().BuildTo(StreamedSceneGenerator.AddTo(new ContentSources(), options), PlatformServices.PersistentDataPath);
        if (!built.Succeeded)
        {
            Log.Error("The streamed sample scene did not build: " + string.Join("; ", built.Errors));
            return;
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = new Color(0.55f, 0.68f, 0.82f);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);

        var extent = Blocks * BlockSize;
        var ground = Primitives.CreateObject(PrimitiveShape.Plane, "Ground");
        ground.Transform.Position = new Vector3(extent / 2f, 0f, extent / 2f);
        ground.Transform.LocalScale = new Vector3(extent / 10f, 1f, extent / 10f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Ground", MainTexture = BlockChecker() };

        var marker = Primitives.CreateObject(PrimitiveShape.Sphere, "Focus");
        marker.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Name = "Focus", Color = new Color(1f, 0.85f, 0.1f) };

        var manager = new SceneObject("DynamicSceneManager").AddComponent<DynamicSceneManager>();
        manager.EachBlockRange = BlockSize;
        manager.InsideOffset = 2;
        var tour = new SceneObject("Tour").AddComponent<Tour>();
        tour.Manager = manager;
        tour.Pipeline = pipeline;
        tour.Marker = marker.Transform;
        tour.Extent = extent;

        XResourceManager.Initialize(
            DataPathType.PersistentDataPath,
            () => manager.Initialize([options.Name], placeholders => tour.Total = placeholders.Length, error => Log.Error(error)),
            false);
    }

    // One cell a block: the ground shows the grid the manager streams by.
    private static Texture2D BlockChecker()
    {
        const int cell = 8;
        var texture = new Texture2D(Blocks * cell, Blocks * cell) { FilterMode = FilterMode.Point };
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var edge = x % cell == 0 || y % cell == 0;
                var even = ((x / cell) + (y / cell)) % 2 == 0;
                texture.SetPixel(x, y, edge ? new Color(0.3f, 0.34f, 0.3f) : even ? new Color(0.72f, 0.76f, 0.66f) : new Color(0.64f, 0.7f, 0.6f));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Moves the focus round a loop over the scene, keeps the camera behind it and draws the map.</summary>
    private sealed class Tour : Behaviour
    {
        public DynamicSceneManager? Manager;
        public RenderPipeline? Pipeline;
        public Transform? Marker;
        public float Extent;
        public int Total;
        private string _caption = string.Empty;

        protected override void LateUpdate()
        {
            if (Manager is null || Marker is null)
            {
                return;
            }

            // Half a minute a lap, starting at a quarter of the way round so the first frames already show a corner.
            var angle = (Time.TimeSinceStart / 30f * MathF.Tau) + (MathF.PI / 4f);
            var centre = new Vector3(Extent / 2f, 0f, Extent / 2f);
            var focus = centre + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Extent * 0.3f);
            Marker.Position = focus + new Vector3(0f, 2f, 0f);
            Manager.Refresh(focus);
            if (Camera.Main is { } camera)
            {
                camera.Transform.Position = focus + new Vector3(0f, 80f, -95f);
                camera.Transform.LookAt(focus);
            }

            DrawMap(focus);
        }

        private void DrawMap(Vector3 focus)
        {
            if (Pipeline is null || Manager is null)
            {
                return;
            }

            var overlay = Pipeline.Overlay;
            const float cell = 12f;
            var lengthX = Manager.LengthX;
            var lengthZ = Manager.LengthZ;
            var origin = new Vector2(20f, 20f);
            overlay.AddRect(new Rect(origin.X - 8f, origin.Y - 8f, (Math.Max(lengthX, Blocks + 1) * cell) + 16f, (Math.Max(lengthZ, Blocks + 1) * cell) + 76f), new Color(0f, 0f, 0f, 0.55f));
            var loaded = 0;
            var loading = 0;
            for (var i = 0; i < lengthX; i++)
            {
                for (var j = 0; j < lengthZ; j++)
                {
                    var inside = Manager.IsBlockInside(i, j);
                    // The overlay's y grows upwards, so Z grows up the map as it grows away from the camera in the view.
                    var rect = new Rect(origin.X + (i * cell), origin.Y + (j * cell), cell - 1f, cell - 1f);
                    overlay.AddRect(rect, inside ? new Color(0.35f, 0.8f, 0.4f, 0.9f) : new Color(0.8f, 0.8f, 0.8f, 0.35f));
                    if (!inside)
                    {
                        continue;
                    }

                    foreach (var dso in Manager.GetBlock(i, j))
                    {
                        loaded += dso.State == LoadingState.Loaded ? 1 : 0;
                        loading += dso.State == LoadingState.Loading ? 1 : 0;
                    }
                }
            }

            if (lengthX > 0)
            {
                var offset = (focus - Manager.AxisBaseOffset) / Manager.EachBlockRange;
                var dot = new Vector2(origin.X + (offset.X * cell), origin.Y + (offset.Z * cell));
                overlay.AddRect(new Rect(dot.X - 3f, dot.Y - 3f, 6f, 6f), new Color(1f, 0.85f, 0.1f));
            }

            _caption = string.Create(CultureInfo.InvariantCulture, $"{loaded} of {Total} models loaded, {loading} loading");
            var textY = origin.Y + (Math.Max(lengthZ, Blocks + 1) * cell) + 12f;
            overlay.AddText("default", _caption, new Vector2(origin.X, textY), 18f, Color.White);
            overlay.AddText("default", string.Create(CultureInfo.InvariantCulture, $"grid {lengthX} x {lengthZ} blocks, shown 5 x 5 around the focus"), new Vector2(origin.X, textY + 26f), 18f, Color.White);
        }
    }
}
