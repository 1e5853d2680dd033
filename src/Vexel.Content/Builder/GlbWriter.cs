using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Builder;

/// <summary>
/// Writes <see cref="ModelData"/> (in the runtime's left-handed conventions) as a glTF 2.0 binary. The inverse of
/// the runtime's import: X is mirrored back, triangles swap two corners and V turns downwards again. Output is
/// deterministic: the same model gives the same bytes.
/// </summary>
public static class GlbWriter
{
    private const int Float = 5126;
    private const int UnsignedInt = 5125;
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    public static byte[] Write(ModelData model, string generator = "Vexel.Content")
    {
        var bin = new MemoryStream();
        var views = new List<(int Offset, int Length, int? Target)>();
        var accessors = new List<Action<Utf8JsonWriter>>();
        var images = new List<int>();

        int AddView(ReadOnlySpan<byte> bytes, int? target)
        {
            Pad(bin, 4, 0);
            var offset = (int)bin.Position;
            bin.Write(bytes);
            views.Add((offset, bytes.Length, target));
            return views.Count - 1;
        }

        int AddVec3(Vector3[] values, bool withBounds)
        {
            var bytes = new byte[values.Length * 12];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan((i * 12) + 4), values[i].Y);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan((i * 12) + 8), values[i].Z);
            }

            var view = AddView(bytes, ArrayBuffer);
            var min = values.Length == 0 ? Vector3.Zero : values.Aggregate(Vector3.Min);
            var max = values.Length == 0 ? Vector3.Zero : values.Aggregate(Vector3.Max);
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", Float);
                w.WriteNumber("count", values.Length);
                w.WriteString("type", "VEC3");
                if (withBounds)
                {
                    WriteFloats(w, "min", [min.X, min.Y, min.Z]);
                    WriteFloats(w, "max", [max.X, max.Y, max.Z]);
                }

                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        int AddVec2(Vector2[] values)
        {
            var bytes = new byte[values.Length * 8];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8), values[i].X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan((i * 8) + 4), values[i].Y);
            }

            var view = AddView(bytes, ArrayBuffer);
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", Float);
                w.WriteNumber("count", values.Length);
                w.WriteString("type", "VEC2");
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        int AddIndices(int[] values)
        {
            var bytes = new byte[values.Length * 4];
            for (var i = 0; i < values.Length; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)values[i]);
            }

            var view = AddView(bytes, ElementArrayBuffer);
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", UnsignedInt);
                w.WriteNumber("count", values.Length);
                w.WriteString("type", "SCALAR");
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }

        // Geometry first, converted back to glTF's right-handed frame.
        var primitiveAccessors = new List<List<(int Position, int? Normal, int? Uv, int Indices, int Material)>>();
        foreach (var mesh in model.Meshes)
        {
            var list = new List<(int, int?, int?, int, int)>();
            foreach (var sub in mesh.SubMeshes)
            {
                var positions = sub.Positions.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToArray();
                var position = AddVec3(positions, withBounds: true);
                int? normal = sub.Normals.Length == sub.Positions.Length && sub.Normals.Length > 0
                    ? AddVec3(sub.Normals.Select(n => new Vector3(-n.X, n.Y, n.Z)).ToArray(), withBounds: false)
                    : null;
                int? uv = sub.Uvs.Length == sub.Positions.Length && sub.Uvs.Length > 0
                    ? AddVec2(sub.Uvs.Select(t => new Vector2(t.X, 1f - t.Y)).ToArray())
                    : null;
                var indices = sub.Indices.ToArray();
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }

                list.Add((position, normal, uv, AddIndices(indices), sub.Material));
            }

            primitiveAccessors.Add(list);
        }

        foreach (var material in model.Materials)
        {
            images.Add(material.BaseColorImage is { } png ? AddView(png, null) : -1);
        }

        Pad(bin, 4, 0);
        var binBytes = bin.ToArray();

        using var jsonStream = new MemoryStream();
        using (var w = new Utf8JsonWriter(jsonStream))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("generator", generator);
            w.WriteString("version", "2.0");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteStartArray("nodes");
            var nodes = new List<ModelNode>();
            var indexOf = new Dictionary<ModelNode, int>(ReferenceEqualityComparer.Instance);
            foreach (var node in model.AllNodes())
            {
                indexOf[node] = nodes.Count;
                nodes.Add(node);
            }

            foreach (var root in model.Roots)
            {
                w.WriteNumberValue(indexOf[root]);
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            foreach (var node in nodes)
            {
                w.WriteStartObject();
                w.WriteString("name", node.Name);
                if (node.Mesh >= 0)
                {
                    w.WriteNumber("mesh", node.Mesh);
                }

                if (node.Children.Count > 0)
                {
                    w.WriteStartArray("children");
                    foreach (var child in node.Children)
                    {
                        w.WriteNumberValue(indexOf[child]);
                    }

                    w.WriteEndArray();
                }

                var r = node.Rotation;
                WriteFloats(w, "translation", [-node.Position.X, node.Position.Y, node.Position.Z]);
                WriteFloats(w, "rotation", [r.X, -r.Y, -r.Z, r.W]);
                WriteFloats(w, "scale", [node.Scale.X, node.Scale.Y, node.Scale.Z]);
                w.WriteEndObject();
            }

            w.WriteEndArray();

            if (model.Meshes.Count > 0)
            {
                w.WriteStartArray("meshes");
                for (var m = 0; m < model.Meshes.Count; m++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", model.Meshes[m].Name);
                    w.WriteStartArray("primitives");
                    foreach (var (position, normal, uv, indices, material) in primitiveAccessors[m])
                    {
                        w.WriteStartObject();
                        w.WriteStartObject("attributes");
                        w.WriteNumber("POSITION", position);
                        if (normal is { } n)
                        {
                            w.WriteNumber("NORMAL", n);
                        }

                        if (uv is { } t)
                        {
                            w.WriteNumber("TEXCOORD_0", t);
                        }

                        w.WriteEndObject();
                        w.WriteNumber("indices", indices);
                        if (material >= 0)
                        {
                            w.WriteNumber("material", material);
                        }

                        w.WriteNumber("mode", 4);
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            if (model.Materials.Count > 0)
            {
                var texture = 0;
                w.WriteStartArray("materials");
                for (var i = 0; i < model.Materials.Count; i++)
                {
                    var material = model.Materials[i];
                    w.WriteStartObject();
                    w.WriteString("name", material.Name);
                    w.WriteStartObject("pbrMetallicRoughness");
                    var c = material.BaseColor;
                    WriteFloats(w, "baseColorFactor", [c.X, c.Y, c.Z, c.W]);
                    if (images[i] >= 0)
                    {
                        w.WriteStartObject("baseColorTexture");
                        w.WriteNumber("index", texture++);
                        w.WriteEndObject();
                    }

                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", 1);
                    w.WriteEndObject();
                    if (material.Transparent)
                    {
                        w.WriteString("alphaMode", "BLEND");
                    }

                    w.WriteEndObject();
                }

                w.WriteEndArray();
                var withImages = images.Where(v => v >= 0).ToArray();
                if (withImages.Length > 0)
                {
                    w.WriteStartArray("textures");
                    for (var i = 0; i < withImages.Length; i++)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("source", i);
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                    w.WriteStartArray("images");
                    foreach (var view in withImages)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("bufferView", view);
                        w.WriteString("mimeType", "image/png");
                        w.WriteEndObject();
                    }

                    w.WriteEndArray();
                }
            }

            w.WriteStartArray("accessors");
            foreach (var accessor in accessors)
            {
                accessor(w);
            }

            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                if (target is { } t)
                {
                    w.WriteNumber("target", t);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", binBytes.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }

        var json = jsonStream.ToArray();
        var jsonPadded = new MemoryStream();
        jsonPadded.Write(json);
        Pad(jsonPadded, 4, (byte)' ');
        var jsonChunk = jsonPadded.ToArray();

        var total = 12 + 8 + jsonChunk.Length + (binBytes.Length > 0 ? 8 + binBytes.Length : 0);
        var result = new byte[total];
        var span = result.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A); // "JSON"
        jsonChunk.CopyTo(span[20..]);
        if (binBytes.Length > 0)
        {
            var at = 20 + jsonChunk.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binBytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942); // "BIN\0"
            binBytes.CopyTo(span[(at + 8)..]);
        }

        return result;
    }

    private static void WriteFloats(Utf8JsonWriter writer, string name, float[] values)
    {
        writer.WriteStartArray(name);
        foreach (var value in values)
        {
            // Negative zero would make otherwise equal models differ in text.
            writer.WriteNumberValue(value == 0 ? 0f : value);
        }

        writer.WriteEndArray();
    }

    private static void Pad(Stream stream, int alignment, byte fill)
    {
        while (stream.Position % alignment != 0)
        {
            stream.WriteByte(fill);
        }
    }

    internal static string Describe(byte[] glb) => Encoding.UTF8.GetString(glb, 20, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12)));
}
