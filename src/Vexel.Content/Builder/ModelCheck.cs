using System.Numerics;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Builder;

/// <summary>
/// What keeps a model from being written as a valid glTF file, said in words: a node tree that is no tree, a node or
/// sub-mesh naming a mesh or material that is not there, an index past its vertices, triangles cut short, or numbers
/// that are not finite, or a normal without a direction. Sub-meshes without triangles are no fault: the writer leaves
/// them out.
/// </summary>
internal static class ModelCheck
{
    /// <summary>The first problem found, or null when the model can be written.</summary>
    public static string? Problem(ModelData model)
    {
        var seen = new HashSet<ModelNode>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<ModelNode>(model.Roots);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node))
            {
                return $"node \"{node.Name}\" appears more than once in the node tree";
            }

            if (node.Mesh < -1 || node.Mesh >= model.Meshes.Count)
            {
                return $"node \"{node.Name}\" names mesh {node.Mesh}, but the model has {model.Meshes.Count}";
            }

            if (!Finite(node.Position) || !Finite(node.Scale) || !float.IsFinite(node.Rotation.X) || !float.IsFinite(node.Rotation.Y)
                || !float.IsFinite(node.Rotation.Z) || !float.IsFinite(node.Rotation.W) || node.Rotation.LengthSquared() < 1e-12f)
            {
                return $"node \"{node.Name}\" has a placement that is not finite or a rotation of zero length";
            }

            foreach (var child in node.Children)
            {
                stack.Push(child);
            }
        }

        for (var m = 0; m < model.Meshes.Count; m++)
        {
            var mesh = model.Meshes[m];
            for (var s = 0; s < mesh.SubMeshes.Count; s++)
            {
                if (SubMeshProblem(mesh.SubMeshes[s], model.Materials.Count) is { } problem)
                {
                    return $"sub-mesh {s} of mesh \"{mesh.Name}\": {problem}";
                }
            }
        }

        return null;
    }

    /// <summary>Whether the writer leaves the sub-mesh out: it has no triangles to draw.</summary>
    public static bool IsEmpty(ModelSubMesh sub) => sub.Indices.Length == 0;

    private static string? SubMeshProblem(ModelSubMesh sub, int materials)
    {
        if (IsEmpty(sub))
        {
            return null;
        }

        if (sub.Indices.Length % 3 != 0)
        {
            return $"{sub.Indices.Length} indices are no whole triangles (not a multiple of 3)";
        }

        foreach (var index in sub.Indices)
        {
            if (index < 0 || index >= sub.Positions.Length)
            {
                return $"index {index} lies outside its {sub.Positions.Length} vertices";
            }
        }

        if (sub.Material < -1 || sub.Material >= materials)
        {
            return $"it names material {sub.Material}, but the model has {materials}";
        }

        for (var i = 0; i < sub.Positions.Length; i++)
        {
            if (!Finite(sub.Positions[i]))
            {
                return $"position {i} is not finite";
            }
        }

        if (sub.Normals.Length == sub.Positions.Length)
        {
            for (var i = 0; i < sub.Normals.Length; i++)
            {
                if (!Finite(sub.Normals[i]) || sub.Normals[i].LengthSquared() < 1e-12f)
                {
                    return $"normal {i} is not finite or has no direction";
                }
            }
        }

        if (sub.Uvs.Length == sub.Positions.Length && sub.Uvs.Any(uv => !float.IsFinite(uv.X) || !float.IsFinite(uv.Y)))
        {
            return "a texture coordinate is not finite";
        }

        return null;
    }

    private static bool Finite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
}
