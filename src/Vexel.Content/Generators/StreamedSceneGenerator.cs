using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Generators;

/// <summary>
/// Makes large streamed scenes for tests and benchmarks: one scene configuration whose placeholders cover a grid of
/// blocks evenly (one model group per row of blocks, a group of named corner points), and a few small templates
/// (a coloured box each) for the placeholders to load. The same options always give the same bytes.
/// </summary>
public static class StreamedSceneGenerator
{
    /// <summary>Name of the model root inside every generated configuration.</summary>
    public const string ModelRoot = "Model";

    /// <summary>Name of the group of corner points.</summary>
    public const string PointRoot = "Points";

    /// <summary>The configuration text, in the engine-style JSON form (vectors as objects with "x", "y", "z").</summary>
    public static string ConfigJson(StreamedSceneOptions options)
    {
        Validate(options);
        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("roadName", options.Name);
            json.WriteString("modelRoot", ModelRoot);
            json.WriteStartArray("arraySceneObjectRootData");
            var placements = Placements(options);
            for (var row = 0; row < options.BlocksZ; row++)
            {
                var groupOrigin = new Vector3(0, 0, row * (float)options.BlockSize);
                json.WriteStartObject();
                json.WriteString("objName", "Row_" + row.ToString(CultureInfo.InvariantCulture));
                WriteVector(json, "position", groupOrigin);
                WriteVector(json, "rotation", Vector3.Zero);
                WriteVector(json, "scale", Vector3.One);
                json.WriteStartArray("arraySceneObjectData");
                foreach (var placement in placements[row])
                {
                    json.WriteStartObject();
                    json.WriteString("assetName", TemplateName(placement.Kind));
                    WriteVector(json, "position", placement.Position - groupOrigin);
                    WriteVector(json, "rotation", new Vector3(0, placement.Yaw, 0));
                    WriteVector(json, "scale", Vector3.One);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("arrayPointDataGroup");
            json.WriteStartObject();
            json.WriteString("pointRootName", PointRoot);
            WriteVector(json, "pointRootPosition", Vector3.Zero);
            WriteVector(json, "pointRootRotation", Vector3.Zero);
            json.WriteStartArray("arrayPointData");
            var far = new Vector3(options.BlocksX * (float)options.BlockSize, 0, options.BlocksZ * (float)options.BlockSize);
            WritePoint(json, "Corner_Min", Vector3.Zero);
            WritePoint(json, "Corner_Max", far);
            WritePoint(json, "Centre", far / 2);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            WriteVector(json, "rootPosition", options.RootPosition);
            WriteVector(json, "rootRotation", Vector3.Zero);
            WriteVector(json, "rootScale", Vector3.One);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>The name of the template of kind <paramref name="kind"/>.</summary>
    public static string TemplateName(int kind) => "StreamProp_" + kind.ToString(CultureInfo.InvariantCulture);

    /// <summary>The template document of kind <paramref name="kind"/>: a root named as the template holding its box model.</summary>
    public static string TemplateJson(int kind) =>
        "{\"format\":\"vexel.template\",\"version\":1,\"root\":{\"name\":\"" + TemplateName(kind) + "\",\"model\":\"" + TemplateName(kind) + ".glb\"}}";

    /// <summary>The box model of kind <paramref name="kind"/>: a few metres tall, of a colour of its own.</summary>
    public static byte[] Model(int kind)
    {
        var hue = kind * 0.61803398875f % 1f;
        var model = new ModelData();
        model.Materials.Add(new ModelMaterial { Name = "Prop_" + kind.ToString(CultureInfo.InvariantCulture), BaseColor = Colour(hue) });
        var height = 4f + (kind % 3 * 3f);
        var mesh = new ModelMesh { Name = "Box" };
        mesh.SubMeshes.Add(MeshShapes.Box(new Vector3(0, height / 2, 0), new Vector3(3, height, 3), 0));
        model.Meshes.Add(mesh);
        model.Roots.Add(new ModelNode { Name = "Box", Mesh = 0 });
        return GlbWriter.Write(model);
    }

    /// <summary>Adds the configuration (as "Json/&lt;name&gt;.json"), the templates and their models to the sources.</summary>
    public static ContentSources AddTo(ContentSources sources, StreamedSceneOptions options)
    {
        sources.Add("Json/" + options.Name + ".json", ConfigJson(options));
        for (var kind = 0; kind < options.TemplateKinds; kind++)
        {
            sources.Add("Models/" + TemplateName(kind) + ".template.json", TemplateJson(kind));
            sources.Add("Assets/" + TemplateName(kind) + ".glb", Model(kind));
        }

        return sources;
    }

    /// <summary>
    /// Where the placeholders stand, by row of blocks: placeholder k goes to block k modulo the number of blocks
    /// (row by row), at a deterministic spot inside the block kept a tenth of a block away from its edges.
    /// </summary>
    public static List<StreamedPlacement>[] Placements(StreamedSceneOptions options)
    {
        Validate(options);
        var rows = new List<StreamedPlacement>[options.BlocksZ];
        for (var row = 0; row < rows.Length; row++)
        {
            rows[row] = new List<StreamedPlacement>();
        }

        var blocks = options.BlocksX * options.BlocksZ;
        var state = (uint)options.Seed | 1u;
        for (var k = 0; k < options.Placeholders; k++)
        {
            var block = k % blocks;
            var bx = block % options.BlocksX;
            var bz = block / options.BlocksX;
            var u = 0.1f + (0.8f * Next(ref state));
            var v = 0.1f + (0.8f * Next(ref state));
            var position = new Vector3((bx + u) * options.BlockSize, 0, (bz + v) * options.BlockSize);
            var kind = (int)(Next(ref state) * options.TemplateKinds) % options.TemplateKinds;
            var yaw = MathF.Round(Next(ref state) * 360f);
            rows[bz].Add(new StreamedPlacement(position, kind, yaw));
        }

        return rows;
    }

    private static void Validate(StreamedSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.BlocksX <= 0 || options.BlocksZ <= 0 || options.BlockSize <= 0 || options.Placeholders < 0 || options.TemplateKinds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Blocks, block size and template kinds must be positive and placeholders not negative.");
        }
    }

    // A small xorshift generator: the same seed gives the same scene on every runtime.
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 24);
    }

    private static Vector4 Colour(float hue)
    {
        var r = 0.5f + (0.4f * MathF.Cos(MathF.Tau * hue));
        var g = 0.5f + (0.4f * MathF.Cos(MathF.Tau * (hue - (1f / 3f))));
        var b = 0.5f + (0.4f * MathF.Cos(MathF.Tau * (hue - (2f / 3f))));
        return new Vector4(r, g, b, 1f);
    }

    private static void WritePoint(Utf8JsonWriter json, string name, Vector3 position)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        WriteVector(json, "position", position);
        json.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 value)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", value.X);
        json.WriteNumber("y", value.Y);
        json.WriteNumber("z", value.Z);
        json.WriteEndObject();
    }
}
