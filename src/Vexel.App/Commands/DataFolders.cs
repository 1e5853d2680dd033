using Vexel.Runtime.Platform;

namespace Vexel.App.Commands;

/// <summary>
/// Where the app keeps its state, all under one data folder: the persistent data path ("vexel3d" under
/// $XDG_DATA_HOME, or ~/.local/share). Deleting it starts afresh: keys are made again, content rebuilt.
/// </summary>
public static class DataFolders
{
    /// <summary>The data folder.</summary>
    public static string Root => PlatformServices.PersistentDataPath;

    /// <summary>The demo's built content, its server keys and its screenshots.</summary>
    public static string Demo => Path.Combine(Root, "demo");

    /// <summary>The standalone server's keys, database and (by default) the content it builds and serves.</summary>
    public static string Server => Path.Combine(Root, "server");

    /// <summary>Log files.</summary>
    public static string Logs => Path.Combine(Root, "logs");
}
