using System.Numerics;

namespace Vexel.Runtime.Assets;

public sealed class ModelMaterial
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Linear RGBA base colour factor.</summary>
    public Vector4 BaseColor { get; set; } = Vector4.One;

    /// <summary>Encoded image (PNG or JPEG) of the base colour texture, or null.</summary>
    public byte[]? BaseColorImage { get; set; }

    /// <summary>Whether the material blends (alpha mode BLEND).</summary>
    public bool Transparent { get; set; }
}
