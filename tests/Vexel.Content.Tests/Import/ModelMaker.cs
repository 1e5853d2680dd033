/*
 * Turns C# model descriptions into files by serializing them to spec.json and running
 * make-models.mjs on it in a node child process. Dataset takes a separate path and writes three
 * JSON files that describe one bridge project. The small methods at the end read such JSON back,
 * pull vectors out of it and turn nodes into text.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Content.Tests.Support;

namespace Vexel.Content.Tests.Import;

/// <summary>
/// Makes test models with glTF Transform (the npm package installed by .ci/install into ModelMaker beside this
/// file), so the importer is tried on files our own writer did not make.
/// </summary>
internal static class ModelMaker
{
    /// <summary>
    /// Order matters: the script places unit u of type t at y = 3t and z = 3u, times the scale. The
    /// second unit of the third type stands at (0, 6, 3) at scale 1.
    /// </summary>
    public sealed record TypeSpec(string Code, params string[] Units);

    public sealed record BridgeSpec(string Flag, float X, params TypeSpec[] Types);

    /// <summary>
    /// Name and Format make up the output file name, so two specs sharing both write the same file.
    /// Invalid spoils only the first of the two box meshes, which goes to units whose type index
    /// plus unit index is even.
    /// </summary>
    public sealed record ModelSpec(string Name, BridgeSpec[] Bridges, string Format = "glb", float Scale = 1, bool Textured = false, bool Invalid = false, bool SceneRoot = false);

    /// <summary>
    /// The folder must already exist and should be an absolute path, because node runs in the
    /// tool's folder and would resolve a relative one from there.
    /// </summary>
    public static void Make(string folder, params ModelSpec[] models)
    {
        var tool = Path.Combine(SourceTree.Repository(), "tests", "Vexel.Content.Tests", "Import", "ModelMaker");
        Assert.True(Directory.Exists(Path.Combine(tool, "node_modules", "@gltf-transform", "core")), "glTF Transform is not installed: run bash .ci/install (it runs npm ci in " + tool + ").");
        var spec = new JsonObject
        {
            ["out"] = folder,
            ["models"] = new JsonArray(models.Select(m => (JsonNode)new JsonObject
            {
                // These keys are the ones make-models.mjs reads, so a rename has to be made on
                // both sides.
                ["name"] = m.Name,
                ["format"] = m.Format,
                ["scale"] = m.Scale,
                ["textured"] = m.Textured,
                ["invalid"] = m.Invalid,
                ["sceneRoot"] = m.SceneRoot,
                ["bridges"] = new JsonArray(m.Bridges.Select(b => (JsonNode)new JsonObject
                {
                    ["flag"] = b.Flag,
                    ["x"] = b.X,
                    ["types"] = new JsonArray(b.Types.Select(t => (JsonNode)new JsonObject { ["code"] = t.Code, ["units"] = new JsonArray(t.Units.Select(u => (JsonNode)u!).ToArray()) }).ToArray()),
                }).ToArray()),
            }).ToArray()),
        };
        var specFile = Path.Combine(folder, "spec.json");
        File.WriteAllText(specFile, spec.ToJsonString());

        // Output is not redirected, so node's error text goes to the test run's own streams.
        var start = new ProcessStartInfo("node") { UseShellExecute = false, WorkingDirectory = tool };
        start.ArgumentList.Add(Path.Combine(tool, "make-models.mjs"));
        start.ArgumentList.Add(specFile);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the model maker did not finish");
        }

        // An uncaught error in the script ends node with a nonzero code, which fails the calling
        // test here.
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>A dataset folder with one bridge project and its records, in the server's file shapes.</summary>
    public static string Dataset(string folder, int projectId, string configFile, params (string Flag, int Type, string Number)[] records)
    {
        Directory.CreateDirectory(folder);
        var groups = new JsonArray(new JsonObject
        {
            ["organ_node"] = 1,
            ["extra"] = new JsonArray(new JsonObject { ["project_unit_id"] = projectId, ["project_unit_name"] = "试验桥", ["project_unit_type"] = 2, ["project_vexel"] = "bridge_test" }),
        });
        // The project_vexel value repeats the one in groups, which ties the tag and its config
        // file to the project.
        var tags = new JsonObject { ["arrayData"] = new JsonArray(new JsonObject { ["project_vexel"] = "bridge_test", ["urlConfig"] = configFile }) };
        // Records are gathered by flag in order of first appearance: flags A, B, A give two
        // entries, A with two details and B with one.
        var bridges = new JsonArray(records.GroupBy(r => r.Flag).Select(g => (JsonNode)new JsonObject
        {
            ["project_unit_id"] = projectId,
            ["vexel_flag"] = g.Key,
            ["extra"] = new JsonArray(g.Select(r => (JsonNode)new JsonObject { ["bridge_detail_type"] = r.Type, ["bridge_detail_number"] = r.Number, ["is_done"] = true }).ToArray()),
        }).ToArray());
        File.WriteAllText(Path.Combine(folder, "groups.json"), groups.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "tags.json"), tags.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "bridges.json"), bridges.ToJsonString());
        return folder;
    }

    /// <summary>
    /// The cast accepts only an object at the root, so it suits tags.json but throws on the arrays
    /// in groups.json and bridges.json.
    /// </summary>
    public static JsonObject ReadJson(string file) => (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;

    public static float[] Vector(JsonNode? node) => [node!["x"]!.GetValue<float>(), node["y"]!.GetValue<float>(), node["z"]!.GetValue<float>()];

    public static string Json(JsonNode node) => node.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
