namespace Vexel.App.Demo;

/// <summary>
/// What the demo host knows about its user: the user record it sets once the module is ready, and the
/// organization tree it hands over for the chart. Both match the server's demo dataset (organization 1 with
/// its two sections 101 and 102), so the projects the module queries for the user exist.
/// </summary>
public static class DemoData
{
    /// <summary>The demo user's ID, sent in the user record and carried in every request token.</summary>
    public const string USER_ID = "demo";

    /// <summary>Platform code of the demo host (the plain desktop host).</summary>
    public const int PLATFORM = 1;

    /// <summary>The organization node the demo user belongs to: the dataset's group company.</summary>
    public const int ORGAN_NODE = 1;

    /// <summary>The user record, minified on one line as hosts send JSON.</summary>
    public const string UserJson = "{\"userid\":\"demo\",\"platform\":1,\"organ_node\":1}";

    /// <summary>A small organization tree: the group company with its three construction sections.</summary>
    public const string OrganizationJson =
        "{\"organ_id\":1,\"organ\":\"维克塞尔示范建设集团\",\"organ_pid\":0,\"organ_type\":0,\"organ_company\":\"维克塞尔示范建设集团\",\"account_counts\":4,\"bShowChildren\":true,\"leaves\":["
        + "{\"organ_id\":101,\"organ\":\"东线一标\",\"organ_pid\":1,\"organ_type\":1,\"organ_company\":\"维克塞尔示范建设集团\",\"account_counts\":1,\"bShowChildren\":true,\"leaves\":[]},"
        + "{\"organ_id\":102,\"organ\":\"西线二标\",\"organ_pid\":1,\"organ_type\":1,\"organ_company\":\"维克塞尔示范建设集团\",\"account_counts\":1,\"bShowChildren\":true,\"leaves\":[]},"
        + "{\"organ_id\":103,\"organ\":\"南线三标\",\"organ_pid\":1,\"organ_type\":1,\"organ_company\":\"维克塞尔示范建设集团\",\"account_counts\":1,\"bShowChildren\":true,\"leaves\":[]}"
        + "]}";

    /// <summary>The user's projects as the host knows them: every project of the demo dataset once, in list order.</summary>
    public static IReadOnlyList<int> ProjectIds()
    {
        try
        {
            return ProjectIds(Vexel.Server.Store.SupervisionDataset.Load(Vexel.Server.Store.SupervisionDataset.DefaultFolder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Vexel.Server.Store.DatasetException)
        {
            Vexel.Runtime.Logging.Log.Warning("The demo host knows no projects to focus on: " + ex.Message);
            return [];
        }
    }

    /// <summary>The projects of a loaded dataset, each once, in list order.</summary>
    public static IReadOnlyList<int> ProjectIds(Vexel.Server.Store.SupervisionDataset dataset) =>
        dataset.Groups.SelectMany(g => g.Extra).Select(p => p.ProjectUnitId).Distinct().ToArray();
}
