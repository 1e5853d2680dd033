using Vexel.Content.Builder;

namespace Vexel.Content.Import;

/// <summary>
/// Where imported models live in a server's data folder, so that every later build of its content includes them:
/// "imports/&lt;project&gt;/" holds the model ("Assets/"), its template ("Models/Imported/") and the project's
/// bridge configuration ("config/"). A new import is written beside the old one and swapped in whole, so a failed
/// import leaves the previous state as it was.
/// </summary>
public static class ImportedContent
{
    public const string FOLDER = "imports";
    public const string CONFIG = "config";

    public static string Root(string dataFolder) => Path.Combine(dataFolder, FOLDER);

    /// <summary>Adds every imported model and template under the data folder to the sources.</summary>
    public static ContentSources AddTo(ContentSources sources, string dataFolder)
    {
        var root = Root(dataFolder);
        if (!Directory.Exists(root))
        {
            return sources;
        }

        foreach (var project in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(project).StartsWith('.'))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(project, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(project, file).Replace('\\', '/');
                if (!relative.StartsWith(CONFIG + "/", StringComparison.Ordinal))
                {
                    sources.Add(relative, File.ReadAllBytes(file));
                }
            }
        }

        return sources;
    }

    /// <summary>Copies the imported projects' configuration documents over those of a configuration folder.</summary>
    public static void OverlayConfig(string configFolder, string dataFolder)
    {
        var root = Root(dataFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var project in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var config = Path.Combine(project, CONFIG);
            if (Path.GetFileName(project).StartsWith('.') || !Directory.Exists(config))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(config, "*.json"))
            {
                Directory.CreateDirectory(configFolder);
                File.Copy(file, Path.Combine(configFolder, Path.GetFileName(file)), overwrite: true);
            }
        }
    }

    /// <summary>Writes a project's import into a fresh folder and swaps it in for the old one.</summary>
    public static void Install(string dataFolder, int projectId, IReadOnlyDictionary<string, byte[]> files)
    {
        var root = Root(dataFolder);
        var target = Path.Combine(root, projectId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var fresh = Path.Combine(root, "." + projectId + "-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var (path, bytes) in files)
        {
            var file = Path.Combine(fresh, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        var old = fresh + ".old";
        if (Directory.Exists(target))
        {
            Directory.Move(target, old);
        }

        Directory.Move(fresh, target);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }
    }
}
