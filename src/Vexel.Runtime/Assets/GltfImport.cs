/*
 * Parses a GLB and turns its materials, meshes and node tree into a ModelData. Read guards parsing
 * and conversion separately, so a fault in either gives null and a message telling which stage
 * failed. Nodes refer to meshes, and submeshes to materials, by list index, with -1 for none.
 * Geometry and transforms pass through GltfHandedness as they are read, so the result never mixes
 * the two frames.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Reads a glTF binary (.glb) into <see cref="ModelData"/>, converted to the runtime's frame by
/// <see cref="GltfHandedness"/>.
/// </summary>
public static class GltfImport
{
    /// <summary>The model in the bytes, or null with the reason when they are no readable glTF binary.</summary>
    public static ModelData? Read(byte[] glb, out string? error)
    {
        error = null;
        ModelRoot root;
        try
        {
            // With validation skipped, a file that breaks glTF rules can get through here and fail
            // only during conversion, which is why that has its own catch.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception ex)
        {
            error = $"not a readable glTF binary: {ex.Message}";
            return null;
        }

        try
        {
            return Convert(root);
        }
        catch (Exception ex)
        {
            error = $"the glTF model cannot be read: {ex.Message}";
            return null;
        }
    }

    private static ModelData Convert(ModelRoot root)
    {
        var data = new ModelData();
        // Every material gets an entry, used or not, because submeshes store its LogicalIndex;
        // leaving one out would shift the later ones. The same holds for meshes below.
        foreach (var material in root.LogicalMaterials)
        {
            data.Materials.Add(ConvertMaterial(material));
        }

        foreach (var mesh in root.LogicalMeshes)
        {
            data.Meshes.Add(ConvertMesh(mesh));
        }

        // Without a default scene the first one is used; with no scene at all, Roots stays empty
        // but materials and meshes are still returned.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene is not null)
        {
            foreach (var node in scene.VisualChildren)
            {
                data.Roots.Add(ConvertNode(node, 0));
            }
        }

        return data;
    }

    private static ModelNode ConvertNode(Node node, int depth)
    {
        // A node may hold a matrix instead of separate parts, so it is decomposed first.
        var transform = node.LocalTransform.GetDecomposed();
        var t = transform.Translation;
        var r = transform.Rotation;
        var result = new ModelNode
        {
            Name = node.Name ?? string.Empty,
            Position = GltfHandedness.Point(t),
            Rotation = Quaternion.Normalize(GltfHandedness.Rotation(r)),
            Scale = transform.Scale,
            Mesh = node.Mesh?.LogicalIndex ?? -1,
        };
        // Roots have depth 0, so nodes down to depth 256 are kept and deeper ones are dropped
        // without an error, which bounds the recursion.
        if (depth < 256)
        {
            foreach (var child in node.VisualChildren)
            {
                result.Children.Add(ConvertNode(child, depth + 1));
            }
        }

        return result;
    }

    private static ModelMesh ConvertMesh(Mesh mesh)
    {
        var result = new ModelMesh { Name = mesh.Name ?? string.Empty };
        foreach (var primitive in mesh.Primitives)
        {
            // Points, lines, strips and fans are skipped, so a mesh may end up with no submeshes
            // yet still keep its place in the list.
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                continue;
            }

            var positionAccessor = primitive.GetVertexAccessor("POSITION");
            if (positionAccessor is null)
            {
                continue;
            }

            var positions = positionAccessor.AsVector3Array().Select(GltfHandedness.Point).ToArray();
            var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(GltfHandedness.Point).ToArray() ?? [];
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(GltfHandedness.Uv).ToArray() ?? [];
            // Without an index buffer the vertices are taken in order. Mirroring X would turn
            // faces inside out, so 0, 1, 2 becomes 0, 2, 1.
            var indices = GltfHandedness.Triangles(primitive.IndexAccessor is not null
                ? primitive.GetIndices().Select(i => (int)i).ToArray()
                : Enumerable.Range(0, positions.Length).ToArray());

            // Normals and texture coordinates are kept only when there is one per position.
            // Indices are cut to whole triangles: of 8, the remainder 2 is dropped and 6 stay.
            result.SubMeshes.Add(new ModelSubMesh
            {
                Positions = positions,
                Normals = normals.Length == positions.Length ? normals : [],
                Uvs = uvs.Length == positions.Length ? uvs : [],
                Indices = indices.Length - (indices.Length % 3) == indices.Length ? indices : indices[..(indices.Length - (indices.Length % 3))],
                Material = primitive.Material?.LogicalIndex ?? -1,
            });
        }

        return result;
    }

    private static ModelMaterial ConvertMaterial(Material material)
    {
        var result = new ModelMaterial
        {
            Name = material.Name ?? string.Empty,
            Transparent = material.Alpha == AlphaMode.BLEND,
        };
        // When the channel is missing, the colour and image keep the defaults of ModelMaterial.
        // Image bytes are copied as stored, still encoded.
        var channel = material.FindChannel("BaseColor");
        if (channel is { } baseColor)
        {
            result.BaseColor = baseColor.Color;
            var image = baseColor.Texture?.PrimaryImage;
            if (image is not null && image.Content.IsValid)
            {
                result.BaseColorImage = image.Content.Content.ToArray();
            }
        }

        return result;
    }
}
