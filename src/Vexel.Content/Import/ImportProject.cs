using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexel.Content.Import;

/// <summary>
/// What the server knows of one bridge project, read from its dataset folder: the project's model key and name
/// (groups.json), the configuration document its tag names (tags.json), and every unit record of its bridges
/// (bridges.json) as bridge flag, unit type code and unit number.
/// </summary>
public sealed class ImportProject
{
    private ImportProject(int id, string name, string configFile, IReadOnlyList<(string Flag, string Type, string Number)> records)
    {
        Id = id;
        Name = name;
        ConfigFile = configFile;
        Records = records;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The configuration document the project's tag names ("bim_bridge_qinghe.json").</summary>
    public string ConfigFile { get; }

    public IReadOnlyList<(string Flag, string Type, string Number)> Records { get; }

    /// <summary>The project, or null with the reason (no such project, not a bridge, no configuration named).</summary>
    public static ImportProject? Load(string datasetFolder, int projectId, out string? error)
    {
        error = null;
        try
        {
            var groups = Read(datasetFolder, "groups.json") as JsonArray ?? [];
            var project = groups.SelectMany(g => g?["extra"] as JsonArray ?? []).OfType<JsonObject>()
                .FirstOrDefault(p => p["project_unit_id"]?.GetValue<int>() == projectId);
            if (project is null)
            {
                error = $"the server has no project {projectId}";
                return null;
            }

            // The project unit type of a bridge, as the organization's projects carry it.
            const int bridgeType = 2;
            if (project["project_unit_type"]?.GetValue<int>() != bridgeType)
            {
                error = $"project {projectId} is not a bridge project";
                return null;
            }

            var key = project["project_vexel"]?.GetValue<string>() ?? string.Empty;
            var tags = Read(datasetFolder, "tags.json")?["arrayData"] as JsonArray ?? [];
            var configFile = tags.OfType<JsonObject>().FirstOrDefault(t => t["project_vexel"]?.GetValue<string>() == key)?["urlConfig"]?.GetValue<string>();
            if (string.IsNullOrEmpty(configFile) || configFile != Path.GetFileName(configFile) || !configFile.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                error = $"project {projectId} has no configuration document named by its tag";
                return null;
            }

            var records = new List<(string, string, string)>();
            foreach (var bridge in (Read(datasetFolder, "bridges.json") as JsonArray ?? []).OfType<JsonObject>())
            {
                if (bridge["project_unit_id"]?.GetValue<int>() != projectId)
                {
                    continue;
                }

                var flag = bridge["vexel_flag"]?.GetValue<string>() ?? string.Empty;
                foreach (var unit in (bridge["extra"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    var type = unit["bridge_detail_type"]?.GetValue<int>() ?? -1;
                    records.Add((flag, UnitTypeCodes.Code(type), unit["bridge_detail_number"]?.GetValue<string>() ?? string.Empty));
                }
            }

            return new ImportProject(projectId, project["project_unit_name"]?.GetValue<string>() ?? string.Empty, configFile, records);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            error = "the server's dataset cannot be read: " + e.Message;
            return null;
        }
    }

    private static JsonNode? Read(string folder, string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(folder, file)));
}
