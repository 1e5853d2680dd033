/*
 * Builds a fixed scene of primitives, lights and two cameras in one call, then leaves the running
 * work to two behaviours. One turns the opaque block; the other casts the centre ray each frame,
 * moves the marker to the hit and redraws the overlay. Build hands the second one its marker,
 * pipeline, picture and label points through fields once the component exists. The checkerboard is
 * made once and shared by the floor material and the overlay picture.
 */
using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Platform;
using Vexel.Runtime.Rendering;

namespace Vexel.App.Samples;

/// <summary>
/// The rendering sample: an opaque block on the left, a see-through copy of its material on a larger box
/// in the middle (a ball inside shows through), an outlined ball on the right (+X, so it must show on the right
/// of the screen), a floor whose texture is tiled through a property block, and a ray cast from the centre of
/// the screen whose hit is marked with a small yellow ball and logged. A crosshair and a small picture of the
/// floor texture in the corner exercise the 2D overlay; a second camera shows the scene from above in the
/// top-right corner.
/// </summary>
public static class RenderingSample
{
    public static void Build(World world, RenderPipeline pipeline)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.28f);
        cameraObject.Transform.Position = new Vector3(0f, 3.2f, -8f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        // Only the main camera carries the effect; its counterpart is the Outline component on the
        // ball further down.
        cameraObject.AddComponent<OutlineEffect>();

        // A second camera drawn after the main one into the top-right corner: the scene from above.
        var topObject = new SceneObject("Top View");
        var top = topObject.AddComponent<Camera>();
        top.Depth = 1f;
        // Fractions of the window, from the bottom left: x runs from 0.76 to 0.98 and y from 0.72
        // to 0.97, which leaves a thin margin at the right and top edges.
        top.Rect = new Rect(0.76f, 0.72f, 0.22f, 0.25f);
        top.BackgroundColor = new Color(0.08f, 0.1f, 0.14f);
        top.FieldOfView = 60f;
        topObject.Transform.Position = new Vector3(0f, 9f, 0f);
        // A pitch of 90 degrees points the view straight down.
        topObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.75f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);

        var checker = Checker(64, 8, new Color(0.85f, 0.85f, 0.8f), new Color(0.35f, 0.45f, 0.4f));
        checker.Name = "Checker";
        var floor = Primitives.CreateObject(PrimitiveShape.Plane, "Floor");
        // The plane is 10 units wide at scale 1, so the floor measures 20 by 20.
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var floorRenderer = floor.GetComponent<MeshRenderer>()!;
        floorRenderer.SharedMaterial = new Material(Shader.Diffuse) { Name = "Floor", MainTexture = checker };
        var tiling = new MaterialPropertyBlock();
        // X and Y hold the repeat counts, Z and W the offset. Six repeats of 8 cells give 48 cells
        // along each side of the floor. The value sits on this renderer's block, so the Floor
        // material itself is not changed.
        tiling.SetVector(Material.MainTextureStProperty, new Vector4(6f, 6f, 0f, 0f));
        floorRenderer.SetPropertyBlock(tiling);

        var brick = new Material(Shader.Diffuse) { Name = "Brick", Color = new Color(0.9f, 0.45f, 0.15f) };
        var opaque = Primitives.CreateObject(PrimitiveShape.Cube, "Opaque Block");
        // Y is half the height, so the block stands on the floor; the see-through block follows
        // the same rule with 1 for a height of 2.
        opaque.Transform.Position = new Vector3(-2.6f, 0.75f, 0f);
        opaque.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        opaque.GetComponent<MeshRenderer>()!.SharedMaterial = brick;
        opaque.AddComponent<Spinner>();

        // The see-through copy keeps every value of the source and takes the transparent shader and a low alpha.
        var seeThrough = new Material(brick) { Name = brick.Name + "Transparent", Shader = Shader.TransparentDiffuse };
        seeThrough.Color = brick.Color.WithAlpha(0.3f);
        var glass = Primitives.CreateObject(PrimitiveShape.Cube, "See-through Block");
        glass.Transform.Position = new Vector3(0f, 1f, 0f);
        glass.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = seeThrough;

        var core = Primitives.CreateObject(PrimitiveShape.Sphere, "Core");
        core.Transform.Position = new Vector3(0f, 1f, 0.3f);
        core.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        core.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Core", Color = new Color(0.25f, 0.4f, 0.95f) };
        EngineObject.DestroyImmediate(core.GetComponent<BoxCollider>());

        var outlined = Primitives.CreateObject(PrimitiveShape.Sphere, "Outlined Ball");
        outlined.Transform.Position = new Vector3(2.6f, 0.8f, 0f);
        outlined.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        outlined.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Diffuse) { Name = "Ball", Color = new Color(0.3f, 0.75f, 0.35f) };
        outlined.AddComponent<Outline>().ColorIndex = 1;

        var marker = Primitives.CreateObject(PrimitiveShape.Sphere, "Hit Marker");
        // The marker is put exactly where the ray hits, so on an ordinary layer it could itself
        // become the next frame's hit.
        marker.Layer = Layers.IgnoreRaycast;
        marker.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Name = "Marker", Color = new Color(1f, 0.9f, 0.1f) };
        // Stays hidden until the first cast that hits something.
        marker.SetActive(false);

        var probe = new SceneObject("Centre Ray").AddComponent<CentreRay>();
        probe.Marker = marker;
        probe.Pipeline = pipeline;
        probe.Picture = checker;
        // The points are worked out once, here. That is enough because the blocks and the ball
        // keep their positions (the spinning one turns in place); a label would not follow an
        // object that moved.
        probe.Labels =
        [
            (opaque.Transform.Position + new Vector3(0f, 1.4f, 0f), "opaque"),
            (glass.Transform.Position + new Vector3(0f, 1.4f, 0f), "see-through copy"),
            (outlined.Transform.Position + new Vector3(0f, 1.4f, 0f), "outlined (colour 1)"),
        ];
    }

    /// <summary>A square checkerboard texture.</summary>
    private static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var texture = new Texture2D(size, size);
        // Whole-number division: 64 / 8 gives cells of 8 pixels. More cells than pixels would give
        // 0 and make the division below throw.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Cell column plus cell row, even for a and odd for b: pixel (9, 0) is in column
                // 1, row 0, so b; pixel (9, 9) sums to 2, so a.
                texture.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Turns its object slowly about Y.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// 20 degrees a second whatever the frame rate, a full turn in 18 seconds, about the
        /// world's Y axis.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 20f * Runtime.Timing.Time.DeltaTime, 0f), relativeToSelf: false);
    }

    /// <summary>Casts a ray from the screen centre every frame, marks the hit and logs it when the hit changes.</summary>
    private sealed class CentreRay : Behaviour
    {
        public SceneObject? Marker;
        public RenderPipeline? Pipeline;
        public Texture2D? Picture;
        public List<(Vector3 Point, string Text)>? Labels;
        /// <summary>
        /// The collider hit in the previous cast, or null after a miss.
        /// </summary>
        private Collider? _lastHit;
        private string _caption = string.Empty;
        /// <summary>
        /// Tells "nothing cast yet" from "the last cast missed", which both leave _lastHit null, so
        /// that the first result is logged even if it is a miss.
        /// </summary>
        private bool _reported;

        protected override void LateUpdate()
        {
            var camera = Camera.Main;
            if (camera is null || Marker is null)
            {
                // Leaves _reported unset, so the first result is still logged once a camera is
                // there.
                return;
            }

            var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            var ray = camera.ScreenPointToRay(centre);
            // Anything beyond 100 units counts as a miss. With the layout above, the ray meets the
            // front face of the see-through block near (0, 1.1, -1), about 7.31 from the camera.
            if (Physics.Raycast(ray, out var hit, 100f))
            {
                Marker.SetActive(true);
                Marker.Transform.Position = hit.Point;
                _caption = string.Create(CultureInfo.InvariantCulture, $"centre ray: {hit.Transform.Name}, {hit.Distance:F2} m");
                // Compares colliders, not points: a hit that slides over the same object updates
                // the marker and caption but adds no log line.
                if (!_reported || hit.Collider != _lastHit)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ray from the screen centre hit \"{hit.Transform.Name}\" at ({hit.Point.X:F2}, {hit.Point.Y:F2}, {hit.Point.Z:F2}), {hit.Distance:F2} away."));
                }

                _lastHit = hit.Collider;
            }
            else
            {
                Marker.SetActive(false);
                _caption = "centre ray: no hit";
                if (!_reported || _lastHit is not null)
                {
                    Log.Info("Ray from the screen centre hit nothing.");
                }

                _lastHit = null;
            }

            _reported = true;
            DrawOverlay(centre);
        }

        private void DrawOverlay(Vector2 centre)
        {
            if (Pipeline is null)
            {
                return;
            }

            var overlay = Pipeline.Overlay;
            var white = new Color(1f, 1f, 1f, 0.9f);
            // Two bars, 24 by 2 and 2 by 24 pixels, each centred on the point the ray goes
            // through.
            overlay.AddRect(new Rect(centre.X - 12f, centre.Y - 1f, 24f, 2f), white);
            overlay.AddRect(new Rect(centre.X - 1f, centre.Y - 12f, 2f, 24f), white);
            overlay.AddRect(new Rect(152f, 82f, 500f, 66f), new Color(0f, 0f, 0f, 0.55f));
            overlay.AddText("default", _caption, new Vector2(160f, 140f), 20f, Color.White);
            overlay.AddText("default", "floor: texture tiled 6 x 6 by a property block", new Vector2(160f, 110f), 20f, Color.White);
            var labels = Labels;
            if (labels is not null && Camera.Main is { } camera)
            {
                foreach (var (point, text) in labels)
                {
                    var screen = camera.WorldToScreenPoint(point);
                    // A point behind the camera has no meaningful place on the screen, so its
                    // label is skipped.
                    if (screen.Z > 0)
                    {
                        // Centres the text roughly by taking 10 pixels a character: "opaque" has
                        // 6, so it starts 30 pixels left of the point.
                        overlay.AddText("default", text, new Vector2(screen.X - (text.Length * 5f), screen.Y), 20f, new Color(1f, 1f, 0.85f));
                    }
                }
            }

            if (Picture is not null)
            {
                overlay.AddRect(new Rect(14f, 14f, 132f, 132f), new Color(0f, 0f, 0f, 0.6f));
                overlay.PushScissor(new Rect(20f, 20f, 120f, 120f));
                // The rectangle is 160 pixels wide and shows the texture twice each way, but the
                // scissor keeps only 120, so one and a half repeats are seen: 12 cells of 10
                // pixels. This shows both wrapping and clipping.
                overlay.AddTexturedRect(new Rect(20f, 20f, 160f, 160f), Picture, new Rect(0f, 0f, 2f, 2f), Color.White);
                // Must pair with the push, or whatever is added to the overlay afterwards would be
                // clipped to the picture too.
                overlay.PopScissor();
            }
        }
    }
}
