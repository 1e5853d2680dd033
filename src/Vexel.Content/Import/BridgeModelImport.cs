using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vexel.Content.Builder;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Import;

/// <summary>
/// Imports a user's own bridge model for a project: reads it (a .gltf is packed with its files first), has the glTF
/// validator check it, refuses it when it is too large (<see cref="ImportLimits"/>), puts it into the tree the
/// bridge view reads, checks its naming against the project's records, and builds it with the project's bridge
/// configuration into the server's content, where the next bridge progress of the project finds it. Every step that
/// can refuse comes before anything is written, so a refused model leaves the server as it was. Textures and every
/// material are kept as the model has them. Never throws; the report says what happened.
/// </summary>
public static class BridgeModelImport
{
    public const string TEMPLATE_PREFIX = "Imported_Bridge_";

    public static string TemplateName(int projectId) => TEMPLATE_PREFIX + projectId.ToString(CultureInfo.InvariantCulture);

    /// <param name="baseSources">The content the server builds besides imports (the shipped sources).</param>
    public static ImportReport Run(BridgeImportOptions options, Func<ContentSources> baseSources)
    {
        var report = new ImportReport();
        try
        {
            Import(options, baseSources, report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Refusal ??= "the server's folders cannot be written: " + e.Message;
        }

        return report;
    }

    private static void Import(BridgeImportOptions options, Func<ContentSources> baseSources, ImportReport report)
    {
        if (ImportProject.Load(options.DatasetFolder, options.ProjectId, out var error) is not { } project)
        {
            report.Refusal = error;
            return;
        }

        if (ReadModel(options.ModelPath, out error) is not { } glb)
        {
            report.Refusal = error;
            return;
        }

        if (ModelValidator.Validate(glb, out error) is not { } verdict)
        {
            report.Refusal = error;
            return;
        }

        report.Validated = true;
        report.ValidatorErrors = verdict.Errors;
        report.ValidatorWarnings = verdict.Warnings;
        report.ValidatorMessages.AddRange(verdict.Messages);
        if (verdict.Errors > 0)
        {
            report.Refusal = $"the glTF validator found {verdict.Errors} error(s)";
            return;
        }

        if (GltfImport.Read(glb, out error) is not { } source)
        {
            report.Refusal = error;
            return;
        }

        var flags = project.Records.Select(r => r.Flag).ToHashSet(StringComparer.Ordinal);
        var model = ImportedModelTree.Arrange(source, flags, options.Millimetres);
        (report.Vertices, report.Nodes) = ImportedModelTree.Measure(model);
        report.Materials = model.Materials.Count;
        report.Textures = model.Materials.Count(m => m.BaseColorImage is not null);
        report.ModelRead = true;
        if (report.Vertices > ImportLimits.MAX_VERTICES || report.Nodes > ImportLimits.MAX_NODES)
        {
            report.Refusal = $"the model is too large to load: {report.Vertices} vertices and {report.Nodes} nodes, "
                + $"at most {ImportLimits.MAX_VERTICES} vertices and {ImportLimits.MAX_NODES} nodes";
            return;
        }

        ImportedModelTree.CheckNaming(model, project.Records, report);
        report.NamingChecked = true;
        if (report.UnitsFound.Count == 0)
        {
            report.Refusal = "no unit of the model matches a record of project " + project.Id
                + " (bridges are nodes named by the records' bridge flags, with type nodes such as ZJ and unit-number children)";
            return;
        }

        if (ImportedModelTree.WorldBounds(model) is not { } bounds)
        {
            report.Refusal = "the model draws nothing";
            return;
        }

        if (!GlbWriter.TryWrite(model, out var built, out var reason))
        {
            report.Refusal = "the model cannot be written for the module: " + reason;
            return;
        }

        var name = TemplateName(project.Id);
        var config = ImportedBridgeConfig.Build(ExistingConfig(options, project.ConfigFile), name, project.Name, bounds);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Assets/" + name + ".glb"] = built!,
            ["Models/Imported/" + name + ".template.json"] = Encoding.UTF8.GetBytes(Template(name)),
            [ImportedContent.CONFIG + "/" + project.ConfigFile] = Encoding.UTF8.GetBytes(config.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n"),
        };

        // The build is tried with the new model before anything is written.
        var sources = ImportedContent.AddTo(baseSources(), options.DataFolder);
        foreach (var (path, bytes) in files.Where(f => !f.Key.StartsWith(ImportedContent.CONFIG + "/", StringComparison.Ordinal)))
        {
            sources.Add(path, bytes);
        }

        var check = new ContentBuilder().Build(sources);
        if (!check.Succeeded)
        {
            report.Refusal = "the content does not build with the model: " + string.Join("; ", check.Errors.Take(3));
            return;
        }

        ImportedContent.Install(options.DataFolder, project.Id, files);
        var written = new ContentBuilder().BuildTo(ImportedContent.AddTo(baseSources(), options.DataFolder), Path.Combine(options.DataFolder, "content"));
        if (!written.Succeeded)
        {
            report.Refusal = "the content could not be written: " + string.Join("; ", written.Errors.Take(3));
            return;
        }

        ImportedContent.OverlayConfig(Path.Combine(options.DataFolder, ImportedContent.CONFIG), options.DataFolder);
    }

    /// <summary>The model as one glTF binary, within the byte limit; null with the reason.</summary>
    public static byte[]? ReadModel(string path, out string? error)
    {
        error = null;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = "there is no model at " + path;
            return null;
        }

        if (info.Length > ImportLimits.MAX_BYTES)
        {
            error = $"the model is too large to load: {info.Length} bytes, at most {ImportLimits.MAX_BYTES}";
            return null;
        }

        return info.Extension.ToLowerInvariant() switch
        {
            ".glb" => File.ReadAllBytes(path),
            ".gltf" => GltfPacker.Pack(path, out error),
            _ => Fail("the model must be a .glb or a .gltf file", out error),
        };
    }

    private static byte[]? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }

    private static JsonObject? ExistingConfig(BridgeImportOptions options, string file)
    {
        foreach (var folder in new[] { Path.Combine(options.DataFolder, ImportedContent.CONFIG), options.ShippedConfigFolder })
        {
            if (folder is not null && File.Exists(Path.Combine(folder, file)))
            {
                try
                {
                    return JsonNode.Parse(File.ReadAllText(Path.Combine(folder, file))) as JsonObject;
                }
                catch (System.Text.Json.JsonException)
                {
                    return null;
                }
            }
        }

        return null;
    }

    private static string Template(string name) =>
        "{\n  \"format\": \"vexel.template\",\n  \"version\": 1,\n  \"root\": { \"name\": \"" + name + "\", \"model\": \"" + name + ".glb\", \"meshColliders\": true }\n}\n";
}
