using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel.Server.Store;

namespace Vexel.App.Demo;

/// <summary>
/// What the demo host knows about the tunnels and beam yards of its projects, from the demo dataset: which tunnel a
/// tunnel project opens (a host names the tunnel with the project, so the module queries that tunnel's
/// configuration and summary and not the first it finds), and the projects its keys open directly.
/// </summary>
public static class DemoTunnels
{
    /// <summary>The forward tunnel of the dataset (piles increasing) and its tunnel.</summary>
    public const int FORWARD_PROJECT = 1002;
    public const int FORWARD_TUNNEL = 3001;

    /// <summary>The reverse tunnel of the dataset (piles decreasing) and its tunnel.</summary>
    public const int REVERSE_PROJECT = 1005;
    public const int REVERSE_TUNNEL = 3003;

    /// <summary>The beam yard with a configuration.</summary>
    public const int BEAM_PROJECT = 1003;

    private static IReadOnlyDictionary<int, int>? s_Tunnels;

    /// <summary>Project → the first of its tunnels that has a configuration.</summary>
    public static IReadOnlyDictionary<int, int> TunnelsByProject => s_Tunnels ??= Load();

    /// <summary>The data of a progress command for a project: "project" or, for a tunnel project, "project#@tunnel".</summary>
    public static string ProgressData(string project)
    {
        if (int.TryParse(project, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && TunnelsByProject.TryGetValue(id, out var tunnel))
        {
            return project + Vexel3D.APIManager.SPLIT_FLAG + tunnel.ToString(CultureInfo.InvariantCulture);
        }

        return project;
    }

    private static Dictionary<int, int> Load()
    {
        var map = new Dictionary<int, int>();
        try
        {
            var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
            foreach (var tunnel in dataset.Tunnels.Where(t => !string.IsNullOrEmpty(t.SubUrlConfig)))
            {
                map.TryAdd(tunnel.ProjectUnitId, tunnel.TunnelId);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DatasetException)
        {
            Log.Warning("The demo host knows no tunnels: " + ex.Message);
        }

        return map;
    }
}
