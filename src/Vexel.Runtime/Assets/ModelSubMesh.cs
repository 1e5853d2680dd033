using System.Numerics;

namespace Vexel.Runtime.Assets;

public sealed class ModelSubMesh
{
    public Vector3[] Positions { get; set; } = [];

    /// <summary>Empty when the file has none.</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Texture coordinates with V pointing up (0 at the bottom of the image); empty when the file has none.</summary>
    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Triangle list.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>Index into <see cref="ModelData.Materials"/>, or -1 for the default material.</summary>
    public int Material { get; set; } = -1;
}
