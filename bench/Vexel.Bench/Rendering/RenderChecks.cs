using System.Numerics;
using StbImageSharp;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Raylib.Rendering;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Bench.Rendering;

/// <summary>
/// Checks of what only a real window shows, run by the smoke check under Xvfb (<c>render-checks</c>): a mesh
/// drawn instanced and then by itself still shows (instancing must leave the mesh's vertex array as it was);
/// items of different meshes and colours merged into one draw each show in their colour; the picture is
/// multisampled (edges blend). Prints one line a check and answers non-zero when one fails.
/// </summary>
public static class RenderChecks
{
    private const int WIDTH = 320;
    private const int HEIGHT = 240;

    public static int Run()
    {
        using var quiet = LogCapture.Begin();
        var folder = Path.Combine(Path.GetTempPath(), "vexel3d-render-checks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var backend = Backends.Create(headless: false, WIDTH, HEIGHT, "render checks", multisampling: true) as RaylibRenderBackend;
        if (backend is null)
        {
            Console.Error.WriteLine("render-checks: no window (run under xvfb-run)");
            return 1;
        }

        var world = new World(new SteppingClock());
        var failed = 0;
        try
        {
            RenderPipeline.Install(world, backend);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -6);
            camera.BackgroundColor = new Color(0, 0, 0);
            var red = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(1, 0, 0) };
            var left = Cube(new Vector3(-1.5f, 0, 0), red);
            var right = Cube(new Vector3(1.5f, 0, 0), red);
            right.GetComponent<MeshFilter>()!.SharedMesh = left.GetComponent<MeshFilter>()!.SharedMesh;

            // Two cubes alike, merging off: one instanced draw.
            backend.Merging = false;
            var both = Shoot(world, Path.Combine(folder, "instanced.png"));
            var instanced = backend.LastFrameDrawCalls == 1 && IsRed(both, camera, left.Transform.Position) && IsRed(both, camera, right.Transform.Position);
            failed += Report(instanced, "two cubes of one mesh and material are one instanced draw and both show");

            // One cube left: the same mesh by itself, after the instanced draws of the frames before.
            right.SetActive(false);
            world.StepFrames(2);
            var alone = Shoot(world, Path.Combine(folder, "single.png"));
            failed += Report(IsRed(alone, camera, left.Transform.Position) && !IsRed(alone, camera, right.Transform.Position), "the same mesh drawn by itself after instanced draws still shows");

            // Merging on, the two cubes of different meshes and colours: one merged draw, each in its own colour.
            backend.Merging = true;
            right.SetActive(true);
            right.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube("Other cube");
            right.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(0, 0, 1) };
            var merged = Shoot(world, Path.Combine(folder, "merged.png"));
            var mergedShows = backend.LastFrameDrawCalls == 1 && IsRed(merged, camera, left.Transform.Position) && IsBlue(merged, camera, right.Transform.Position);
            failed += Report(mergedShows, "two cubes of different meshes and colours are one merged draw and both show in their colours");
            right.GetComponent<MeshRenderer>()!.SharedMaterial = red;

            // A cube turned on its edge: with multisampling its outline blends into the background.
            right.SetActive(true);
            left.Transform.EulerAngles = new Vector3(0, 0, 30);
            right.Transform.EulerAngles = new Vector3(0, 0, 30);
            var turned = Shoot(world, Path.Combine(folder, "multisampled.png"));
            var blended = BlendedPixels(turned);
            failed += Report(backend.PictureSamples >= 2 && blended > 0, $"the picture is multisampled ({backend.PictureSamples} samples, {blended} blended edge pixels)");
        }
        finally
        {
            world.Dispose();
            backend.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        return failed == 0 ? 0 : 1;
    }

    private static SceneObject Cube(Vector3 position, Material material)
    {
        var cube = Primitives.CreateObject(PrimitiveShape.Cube, "Cube");
        cube.Transform.Position = position;
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return cube;
    }

    private static ImageResult Shoot(World world, string path)
    {
        world.StepFrames(2);
        RenderPipeline.Current!.RequestScreenshot(path);
        world.Step();
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    private static bool IsRed(ImageResult image, Camera camera, Vector3 point) => Pixel(image, camera, point) is ( > 200, < 50, < 50);

    private static bool IsBlue(ImageResult image, Camera camera, Vector3 point) => Pixel(image, camera, point) is ( < 50, < 50, > 200);

    private static (byte R, byte G, byte B) Pixel(ImageResult image, Camera camera, Vector3 point)
    {
        var screen = camera.WorldToScreenPoint(point);
        var x = (int)screen.X;
        var y = image.Height - 1 - (int)screen.Y;
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Pixels between the background and the cubes' red: only a multisampled edge makes them.</summary>
    private static int BlendedPixels(ImageResult image)
    {
        var count = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            var r = image.Data[i];
            if (r is > 20 and < 235 && image.Data[i + 1] < 20 && image.Data[i + 2] < 20)
            {
                count++;
            }
        }

        return count;
    }

    private static int Report(bool passed, string check)
    {
        Console.Out.WriteLine((passed ? "passed: " : "FAILED: ") + check);
        return passed ? 0 : 1;
    }
}
