using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>
/// The records a store is seeded with, read from a folder of JSON files whose members are the answer records'
/// own member names: organizations.json, groups.json, bridges.json, inspections.json, tunnels.json and
/// tunnel_summaries.json, each an array. A missing file is an empty set; a malformed one stops the load.
/// </summary>
public sealed class SupervisionDataset
{
    public const string ORGANIZATIONS_FILE = "organizations.json";
    public const string GROUPS_FILE = "groups.json";
    public const string BRIDGES_FILE = "bridges.json";
    public const string INSPECTIONS_FILE = "inspections.json";
    public const string TUNNELS_FILE = "tunnels.json";
    public const string TUNNEL_SUMMARIES_FILE = "tunnel_summaries.json";

    public List<OrganizationSeed> Organizations { get; set; } = new();

    public List<GroupSeed> Groups { get; set; } = new();

    public List<QueryBridgeBuildResult> Bridges { get; set; } = new();

    public List<InspectionSeed> Inspections { get; set; } = new();

    public List<TunnelSeed> Tunnels { get; set; } = new();

    public List<TunnelBuildSummaryResult> TunnelSummaries { get; set; } = new();

    /// <summary>The small dataset that ships with the server, copied beside its assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Data", "dataset");

    /// <summary>Reads a dataset folder; a missing folder or a malformed file raises a <see cref="DatasetException"/> naming it.</summary>
    public static SupervisionDataset Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new DatasetException($"The dataset folder \"{folder}\" does not exist.");
        }

        var dataset = new SupervisionDataset
        {
            Organizations = ReadList<OrganizationSeed>(folder, ORGANIZATIONS_FILE),
            Groups = ReadList<GroupSeed>(folder, GROUPS_FILE),
            Bridges = ReadList<QueryBridgeBuildResult>(folder, BRIDGES_FILE),
            Inspections = ReadList<InspectionSeed>(folder, INSPECTIONS_FILE),
            Tunnels = ReadList<TunnelSeed>(folder, TUNNELS_FILE),
            TunnelSummaries = ReadList<TunnelBuildSummaryResult>(folder, TUNNEL_SUMMARIES_FILE),
        };
        dataset.Validate();
        return dataset;
    }

    /// <summary>Identifiers that answers are keyed by must be unique, or a query would answer twice for one key.</summary>
    public void Validate()
    {
        RequireUnique(Organizations.Select(o => o.OrganId), ORGANIZATIONS_FILE, "organ_id");
        RequireUnique(Groups.Select(g => g.OrganId), GROUPS_FILE, "organ_id");
        RequireUnique(Bridges.Select(b => b.BridgeId), BRIDGES_FILE, "bridge_id");
        RequireUnique(Tunnels.Select(t => t.TunnelId), TUNNELS_FILE, "tunnel_id");
    }

    private static void RequireUnique(IEnumerable<int> ids, string file, string member)
    {
        var duplicate = ids.GroupBy(id => id).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new DatasetException($"{file}: {member} {duplicate.Key} appears more than once.");
        }
    }

    private static List<T> ReadList<T>(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            return new List<T>();
        }

        try
        {
            using var stream = File.OpenRead(path);
            var list = JsonSerializer.Deserialize<List<T>>(stream, WireJson.Options);
            if (list is null || list.Any(item => item is null))
            {
                throw new DatasetException($"{file}: expected an array of objects.");
            }

            return list;
        }
        catch (JsonException e)
        {
            throw new DatasetException($"{file}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new DatasetException($"{file}: {e.Message}", e);
        }
    }
}
