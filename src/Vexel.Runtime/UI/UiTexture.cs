using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>A rendering texture shown by UI images and raw images.</summary>
public sealed class UiTexture : IUiTexture
{
    public UiTexture(Texture2D texture) => Texture = texture ?? throw new ArgumentNullException(nameof(texture));

    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;
}

/// <summary>A rendering camera as the UI sees it (screen conversions for world-space canvases and UI over 3D points).</summary>
public sealed class UiCamera : IUiCamera
{
    public UiCamera(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    public Camera Camera { get; }

    public System.Numerics.Vector3 WorldToScreenPoint(System.Numerics.Vector3 world) => Camera.WorldToScreenPoint(world);

    public Maths.Ray ScreenPointToRay(System.Numerics.Vector2 screen) => Camera.ScreenPointToRay(screen);
}
