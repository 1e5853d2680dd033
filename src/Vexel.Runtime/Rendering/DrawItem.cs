using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>One sub-mesh of one renderer with the values it is drawn with, resolved from its material and property block.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;

    /// <summary>Local to world, in the runtime's left-handed space (row vectors).</summary>
    public Matrix4x4 LocalToWorld;

    public ShaderKind Kind;
    public Color Color;

    /// <summary>The main texture, or null to sample white.</summary>
    public Texture2D? Texture;

    /// <summary>Tiling (x, y) and offset (z, w) of the main texture.</summary>
    public Vector4 MainTextureSt;

    /// <summary>Squared distance from the camera to the renderer's bounds centre.</summary>
    public float SqrDistance;

    public int Queue;

    /// <summary>For outline items: the outline colour.</summary>
    public Color OutlineColor;
}
