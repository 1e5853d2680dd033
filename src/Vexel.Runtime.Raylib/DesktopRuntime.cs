using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Raylib.Input;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Raylib;

/// <summary>
/// Wires a world to a backend in one place: the render pipeline, the input source (the window's mouse and
/// keyboard, or no input headless) and screen ray casts through the main camera. Every executable entry that
/// shows the runtime (samples, host, demo) goes through here, so they all behave alike.
/// </summary>
public static class DesktopRuntime
{
    public static RenderPipeline Install(World world, IRenderBackend backend)
    {
        var pipeline = RenderPipeline.Install(world, backend);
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
