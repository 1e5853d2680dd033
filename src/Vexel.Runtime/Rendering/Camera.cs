using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Platform;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// A perspective view along the object's +Z with its +Y up. Cameras are drawn in order of <see cref="Depth"/>
/// (then of creation). The projections below are pure maths on the transform, the field of view, the clip
/// planes and the screen size, so they answer the same with a window or headless.
/// <para>
/// Coordinates: screen points are pixels with (0, 0) at the bottom-left of the window and z the distance in
/// front of the camera along its forward axis; viewport points are 0..1 across the camera's viewport with the
/// same z; points behind the camera come out mirrored with a negative z.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [SavedField]
    private float _fieldOfView = 60f;

    [SavedField]
    private float _nearClipPlane = 0.3f;

    [SavedField]
    private float _farClipPlane = 1000f;

    [SavedField]
    private Rect _rect = Rect.Unit;

    /// <summary>Vertical field of view in degrees, kept within 0.01..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    /// <summary>Distance of the near clip plane, at least 0.0001.</summary>
    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = MathF.Max(value, 0.0001f);
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    [SavedField]
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    [SavedField]
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Drawing order: lower depths are drawn first.</summary>
    [SavedField]
    public float Depth;

    /// <summary>Layers the camera draws (bit N for layer N).</summary>
    [SavedField]
    public int CullingMask = -1;

    /// <summary>The part of the screen the camera draws into, 0..1 from the bottom-left.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = Screen.Size;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));

    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderWorld.Current?.Cameras;
            if (cameras is null)
            {
                return null;
            }

            foreach (var camera in cameras)
            {
                if (camera.IsActiveAndEnabled && camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var cameras = RenderWorld.Current?.Cameras;
            if (cameras is null)
            {
                return [];
            }

            var order = new List<Camera>(cameras.Count);
            CollectForDrawing(cameras, order);
            return order.ToArray();
        }
    }

    /// <summary>World to camera space (left-handed: x right, y up, z forward), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space: x and y scaled by the field of view, z mapped to -1..1 between the clip
    /// planes and w = the camera-space z (row vectors, like every matrix of the runtime).
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(_fieldOfView, Aspect, _nearClipPlane, _farClipPlane);

    /// <summary>The perspective matrix of the runtime's convention.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
        var depth = far - near;
        if (MathF.Abs(depth) < 1e-6f)
        {
            depth = 1e-6f;
        }

        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var camera = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(camera, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, camera.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + (viewport.X * pixels.Width), pixels.Y + (viewport.Y * pixels.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        var w = pixels.Width > 0 ? pixels.Width : 1f;
        var h = pixels.Height > 0 ? pixels.Height : 1f;
        return new Vector3((screen.X - pixels.X) / w, (screen.Y - pixels.Y) / h, screen.Z);
    }

    /// <summary>The world point at a viewport position, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var direction = CameraSpaceDirection(viewport.X, viewport.Y);
        return Transform.Position + Vector3.Transform(direction * viewport.Z, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport position.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var direction = CameraSpaceDirection(viewport.X, viewport.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(direction * _nearClipPlane, rotation);
        return new Ray(origin, Vector3.Transform(direction, rotation));
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>Camera-space direction through a viewport position, scaled so that its z is 1.</summary>
    private Vector3 CameraSpaceDirection(float vx, float vy)
    {
        var tan = MathF.Tan(_fieldOfView * Mathx.Deg2Rad * 0.5f);
        return new Vector3(((vx * 2f) - 1f) * tan * Aspect, ((vy * 2f) - 1f) * tan, 1f);
    }

    /// <summary>Fills <paramref name="order"/> with the enabled cameras by depth, equal depths in creation order, without allocating.</summary>
    internal static void CollectForDrawing(List<Camera> cameras, List<Camera> order)
    {
        order.Clear();
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps it stable; a frame has a handful of cameras.
            var at = order.Count;
            while (at > 0 && order[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            order.Insert(at, camera);
        }
    }

    protected internal override void OnAttached()
    {
        var registry = RenderWorld.For(SceneObject);
        if (!registry.Cameras.Contains(this))
        {
            registry.Cameras.Add(this);
        }
    }

    protected internal override void OnDetached() => RenderWorld.For(SceneObject).Cameras.Remove(this);
}
