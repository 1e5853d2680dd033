using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D.Tests.Camera;

/// <summary>
/// A headless camera scene on a stepping clock of 1/60 s: a tagged main camera, the camera manager, a sender
/// for camera events, injected mouse and touch input and the module's touch filter. The screen is 1280 x 720.
/// </summary>
public sealed class CameraRig : IDisposable
{
    public const float ScreenHeight = 720f;

    public CameraRig()
    {
        InputSystem.Install(Module.World, Input);
        GestureKit.GlobalTouchFilter = TBDefaultTouchFilter.DefaultTouchFilter;
        var cameraObject = new SceneObject("Main Camera") { Tag = Vexel.Runtime.Rendering.Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Vexel.Runtime.Rendering.Camera>();
        Manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        Sender = new SceneObject("Sender").AddComponent<Recorder>();
    }

    public ModuleWorld Module { get; } = new();

    public InjectedInputSource Input { get; } = new();

    public Vexel.Runtime.Rendering.Camera Camera { get; }

    public CameraManager Manager { get; }

    public Recorder Sender { get; }

    public TBGisRoaming Controller => Manager.Controller ?? throw new InvalidOperationException("No controller attached.");

    public TBOrbitExtends OrbitController => (TBOrbitExtends)Controller;

    public IReadOnlyList<string> Errors => Module.Log.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Module.Log.Messages(LogLevel.Warning);

    public float Now => Vexel.Runtime.Timing.Time.TimeSinceStart;

    public void Dispose() => Module.Dispose();

    public void Send(QEventIDCamera id, object? body = null) => Sender.SendEvent(id, body);

    public void Step(int frames = 1) => Module.World.StepFrames(frames);

    /// <summary>
    /// Applies a configuration and runs the first frame, so that the controller has started. Unless asked for the
    /// desktop's mouse, the wheel stands for a pinch and a secondary drag for a turn in place, as on a touch screen.
    /// </summary>
    public void Apply(CameraConfig config, bool snap = true, bool desktopMouse = false)
    {
        Send(QEventIDCamera.SetCameraConfig, config);
        Controller.desktopMouse = desktopMouse;
        if (snap)
        {
            Snap();
        }

        Step();
    }

    /// <summary>Turns the controller's smoothing off, so that the camera stands at the ideal pose every frame.</summary>
    public void Snap()
    {
        Controller.smoothMotion = false;
        Controller.smoothPanning = false;
    }

    /// <summary>Presses a mouse button, moves it in even steps (one frame each) and releases it.</summary>
    public void Drag(int button, Vector2 from, Vector2 to, int steps = 4)
    {
        Input.MoveTo(from);
        Input.Press(button);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, (float)i / steps));
            Step();
        }

        Input.Release(button);
        Step();
    }

    /// <summary>Two fingers moving the same way, then lifted.</summary>
    public void TwoFingerDrag(Vector2 from, Vector2 by, int steps = 4)
    {
        var gap = new Vector2(100f, 0f);
        Input.TouchDown(0, from);
        Input.TouchDown(1, from + gap);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            var offset = by * ((float)i / steps);
            Input.TouchMove(0, from + offset);
            Input.TouchMove(1, from + gap + offset);
            Step();
        }

        Input.TouchUp(0);
        Input.TouchUp(1);
        Step(2);
    }

    /// <summary>One wheel turn (a pinch of 20 pixels per notch) and the frame that ends it.</summary>
    public void Scroll(float notches)
    {
        Input.Scroll(notches);
        Step(2);
    }

    /// <summary>A roaming configuration tuned for this screen: every factor 1, wide pitch limits, no box.</summary>
    public static CameraConfig Roaming(Vector3 position, float pitch = 45f, float yaw = 0f) => new()
    {
        cameraControlType = CameraControlType.Roaming,
        nearClipPlane = 0.5f,
        farClipPlane = 5000f,
        clampPitchAngle = true,
        minPitch = -90f,
        maxPitch = 90f,
        yawSensitivity = 0.1f,
        pitchSensitivity = 0.1f,
        panningSensitivity = 1f,
        pinchZoomSensitivity = 1f,
        minSensitivityRatio = 0.01f,
        designHeight = ScreenHeight,
        originalPosition = position,
        originalPitch = pitch,
        originalYaw = yaw,
    };

    /// <summary>An orbit configuration round a pivot: distances 2..40, starting at 20.</summary>
    public static CameraConfig Orbit(Vector3 pivot, float pitch = 30f, float yaw = 0f)
    {
        var config = Roaming(pivot, pitch, yaw);
        config.cameraControlType = CameraControlType.Orbit;
        config.originalDistance = 20f;
        config.minDistance = 2f;
        config.maxDistance = 40f;
        return config;
    }

    /// <summary>The box from 0 to 100 in height and from -100 to 100 across.</summary>
    public static Bounds Box => new(new Vector3(0f, 50f, 0f), new Vector3(200f, 100f, 200f));

    /// <summary>A collider cube of the given size at a point.</summary>
    public static SceneObject Block(Vector3 at, float size, int layer = Layers.Default)
    {
        var block = Vexel.Runtime.Rendering.Primitives.CreateObject(PrimitiveShape.Cube, "Block");
        block.Transform.Position = at;
        block.Transform.LocalScale = new Vector3(size);
        block.Layer = layer;
        return block;
    }
}
