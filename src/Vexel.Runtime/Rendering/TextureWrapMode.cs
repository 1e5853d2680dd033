namespace Vexel.Runtime.Rendering;

/// <summary>What a texture shows outside 0..1: repeats (for tiling) or its edge pixels.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
