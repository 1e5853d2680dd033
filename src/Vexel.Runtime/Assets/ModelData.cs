using System.Numerics;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A glTF model read into plain data in the runtime's conventions (left-handed, +X right, Y up, +Z forward;
/// clockwise front faces): the node tree with names and placements, meshes made of sub-meshes with their
/// material slot, and materials with their name, base colour and base colour image.
/// </summary>
public sealed class ModelData
{
    public List<ModelNode> Roots { get; } = new();

    public List<ModelMesh> Meshes { get; } = new();

    public List<ModelMaterial> Materials { get; } = new();

    /// <summary>Every node, depth first.</summary>
    public IEnumerable<ModelNode> AllNodes()
    {
        var stack = new Stack<ModelNode>(Enumerable.Reverse(Roots));
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }
}

public sealed class ModelNode
{
    public string Name { get; set; } = string.Empty;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Index into <see cref="ModelData.Meshes"/>, or -1.</summary>
    public int Mesh { get; set; } = -1;

    public List<ModelNode> Children { get; } = new();
}

/// <summary>One glTF mesh: one vertex list per sub-mesh (a glTF primitive), each with its own material slot.</summary>
public sealed class ModelMesh
{
    public string Name { get; set; } = string.Empty;

    public List<ModelSubMesh> SubMeshes { get; } = new();
}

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
