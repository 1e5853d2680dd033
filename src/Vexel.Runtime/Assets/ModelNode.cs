/*
 * Holds one node of a model's tree; ModelAsset applies its placement as local values under the
 * parent and builds its children in list order.
 */
using System.Numerics;

namespace Vexel.Runtime.Assets;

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
