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
