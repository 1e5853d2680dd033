using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Raylib.Input;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Raylib;

/// <summary>
/// Wires a world someone else owns to a backend: the render pipeline with the UI drawn into it, the input
/// source (the window's mouse and keyboard, or no input headless) and screen ray casts through the main camera.
/// The app's commands use <see cref="DesktopHost"/>, which owns all of it; this is for tools and benchmarks
/// that keep their own world.
/// </summary>
public static class DesktopRuntime
{
    public static RenderPipeline Install(World world, IRenderBackend backend)
    {
        var pipeline = RenderPipeline.Install(world, new UI.RaylibUiBackend(backend, world));
        if (backend.DrawsPixels)
        {
            InputSystem.Install(world, new RaylibInputSource());
        }
        else
        {
            InputSystem.Get(world);
        }

        ScreenRaycaster.SetBackend(new MainCameraScreenRaycast());
        return pipeline;
    }
}
