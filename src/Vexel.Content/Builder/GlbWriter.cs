using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Builder;

/// <summary>
/// Writes <see cref="ModelData"/> (in the runtime's left-handed conventions) as a glTF 2.0 binary through the same
/// glTF library the runtime reads models with, which checks what it writes. The frame is converted back by
/// <see cref="GltfHandedness"/>, the one place that knows it. What is empty is left out (sub-meshes without
/// triangles, meshes left without sub-meshes, the scene of a model without nodes), so degenerate models still make
/// valid files; a model that cannot be written valid is refused with the reason (<see cref="ModelCheck"/>).
/// Output is deterministic: the same model gives the same bytes.
/// </summary>
public static class GlbWriter
{
    public const string DEFAULT_GENERATOR = "Vexel.Content";

    // glTF reserves the largest value of an index type for primitive restart.
    private const int MAX_SHORT_INDEX = ushort.MaxValue - 1;

    /// <summary>Writes the model, or throws <see cref="InvalidDataException"/> with the reason (for generators, whose models are ours).</summary>
    public static byte[] Write(ModelData model, string generator = DEFAULT_GENERATOR) =>
        TryWrite(model, out var glb, out var reason, generator) ? glb! : throw new InvalidDataException("The model cannot be written: " + reason + ".");

    /// <summary>Writes the model; false with the reason when it cannot be written valid.</summary>
    public static bool TryWrite(ModelData model, out byte[]? glb, out string? reason, string generator = DEFAULT_GENERATOR)
    {
        glb = null;
        reason = ModelCheck.Problem(model);
        if (reason is not null)
        {
            return false;
        }

        try
        {
            var root = Build(model, generator);
            glb = root.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict, MergeBuffers = true }).ToArray();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "the glTF library refused it: " + e.Message;
            return false;
        }
    }

    private static ModelRoot Build(ModelData model, string generator)
    {
        var root = ModelRoot.CreateModel();
        root.Asset.Generator = generator;
        root.Asset.Copyright = null;

        var materials = model.Materials.Select(m => AddMaterial(root, m)).ToList();
        var meshes = model.Meshes.Select(m => AddMesh(root, m, materials)).ToList();
        if (model.Roots.Count > 0)
        {
            var scene = root.UseScene(0);
            foreach (var node in model.Roots)
            {
                AddNode(scene.CreateNode(node.Name), node, meshes);
            }
        }

        return root;
    }

    private static void AddNode(Node target, ModelNode source, IReadOnlyList<Mesh?> meshes)
    {
        target.LocalTransform = new AffineTransform(source.Scale, GltfHandedness.Rotation(source.Rotation), GltfHandedness.Point(source.Position));
        if (source.Mesh >= 0)
        {
            target.Mesh = meshes[source.Mesh];
        }

        foreach (var child in source.Children)
        {
            AddNode(target.CreateNode(child.Name), child, meshes);
        }
    }

    private static Material AddMaterial(ModelRoot root, ModelMaterial source)
    {
        var material = root.CreateMaterial(source.Name);
        material.InitializePBRMetallicRoughness();
        material.Alpha = source.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = source.BaseColor;
        if (source.BaseColorImage is { } image)
        {
            baseColor.SetTexture(0, root.UseTexture(root.UseImage(new MemoryImage(image)), null));
        }

        var metallicRoughness = material.FindChannel("MetallicRoughness")!.Value;
        metallicRoughness.SetFactor("MetallicFactor", 0);
        metallicRoughness.SetFactor("RoughnessFactor", 1);
        return material;
    }

    /// <summary>The mesh with its sub-meshes that have triangles, or none when no sub-mesh has any.</summary>
    private static Mesh? AddMesh(ModelRoot root, ModelMesh source, IReadOnlyList<Material> materials)
    {
        var kept = source.SubMeshes.Where(s => !ModelCheck.IsEmpty(s)).ToList();
        if (kept.Count == 0)
        {
            return null;
        }

        var mesh = root.CreateMesh(source.Name);
        foreach (var sub in kept)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vectors(root, sub.Positions.Select(GltfHandedness.Point).ToArray()));
            if (sub.Normals.Length == sub.Positions.Length)
            {
                primitive.SetVertexAccessor("NORMAL", Vectors(root, sub.Normals.Select(n => Vector3.Normalize(GltfHandedness.Point(n))).ToArray()));
            }

            if (sub.Uvs.Length == sub.Positions.Length)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Vectors(root, sub.Uvs.Select(GltfHandedness.Uv).ToArray()));
            }

            primitive.SetIndexAccessor(Indices(root, GltfHandedness.Triangles(sub.Indices)));
            primitive.Material = sub.Material >= 0 ? materials[sub.Material] : null;
        }

        return mesh;
    }

    private static Accessor Vectors(ModelRoot root, Vector3[] values) =>
        Floats(root, MemoryMarshal.Cast<Vector3, float>(values), values.Length, AttributeFormat.Float3);

    private static Accessor Vectors(ModelRoot root, Vector2[] values) =>
        Floats(root, MemoryMarshal.Cast<Vector2, float>(values), values.Length, AttributeFormat.Float2);

    /// <summary>An accessor over the components, written little-endian as glTF wants whatever the machine.</summary>
    private static Accessor Floats(ModelRoot root, ReadOnlySpan<float> components, int count, AttributeFormat format)
    {
        var bytes = new byte[components.Length * 4];
        for (var i = 0; i < components.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), Zeroed(components[i]));
        }

        var accessor = root.CreateAccessor();
        accessor.SetVertexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, count, format);
        return accessor;
    }

    /// <summary>16-bit indices where every index fits, 32-bit otherwise.</summary>
    private static Accessor Indices(ModelRoot root, int[] values)
    {
        var shortIndices = values.Max() <= MAX_SHORT_INDEX;
        var size = shortIndices ? 2 : 4;
        var bytes = new byte[((values.Length * size) + 3) / 4 * 4];
        for (var i = 0; i < values.Length; i++)
        {
            if (shortIndices)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)values[i]);
            }
            else
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)values[i]);
            }
        }

        var accessor = root.CreateAccessor();
        var view = root.UseBufferView(bytes, 0, values.Length * size, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        accessor.SetIndexData(view, 0, values.Length, shortIndices ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>Negative zero written as zero, so models that are equal give equal bytes.</summary>
    private static float Zeroed(float value) => value == 0 ? 0f : value;
}
