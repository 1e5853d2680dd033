using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Everything a backend needs to draw one camera's view, resolved by the pipeline: matrices in the runtime's
/// left-handed convention (the backend converts them to its own in one place), the viewport, clearing, the
/// light and the sorted draw lists. The pipeline reuses one instance per camera; do not keep it.
/// </summary>
public sealed class CameraFrame
{
    public Camera Camera { get; internal set; } = null!;

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera space to clip space, see <see cref="Camera.Perspective"/>.</summary>
    public Matrix4x4 Projection { get; internal set; }

    public Vector3 CameraPosition { get; internal set; }

    public float FieldOfView { get; internal set; }

    public float Aspect { get; internal set; }

    public float Near { get; internal set; }

    public float Far { get; internal set; }

    /// <summary>Viewport in pixels, origin bottom-left.</summary>
    public Rect PixelRect { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }

    public Color ClearColor { get; internal set; }

    /// <summary>The camera's sky and far ground, drawn behind the scene; null for the plain clear colour.</summary>
    public SkyBackdrop? Backdrop { get; internal set; }

    /// <summary>The camera's edge lines over its opaque and transparent items; null for none.</summary>
    public EdgeLineEffect? EdgeLines { get; internal set; }

    /// <summary>Whether a directional light is on; without one lit materials show their plain colour.</summary>
    public bool HasLight { get; internal set; }

    /// <summary>World direction the light travels (unit).</summary>
    public Vector3 LightDirection { get; internal set; }

    /// <summary>Light colour times intensity.</summary>
    public Color LightColor { get; internal set; }

    public Color Ambient { get; internal set; }

    /// <summary>Opaque items in queue order.</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>Transparent items, far to near.</summary>
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Items whose silhouette the camera's outline effect draws, with their colours.</summary>
    public List<DrawItem> Outlined { get; } = new();

    public float OutlineThickness { get; internal set; }

    internal void Reset()
    {
        Opaque.Clear();
        Transparent.Clear();
        Outlined.Clear();
    }

    internal void TrimExcess()
    {
        Opaque.TrimExcess();
        Transparent.TrimExcess();
        Outlined.TrimExcess();
    }
}
