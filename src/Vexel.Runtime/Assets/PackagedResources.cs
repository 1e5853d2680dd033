using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Assets shipped with the application (the UI root first of all), loaded by name without fetching any bundle.
/// They live as bundle files in the packaged resource folders ("Resources" beside the executable by default),
/// named by the asset name rule: the lower-cased name plus ".template", ".json", ".vexel" or ".lua.txt". Assets
/// may also be registered in memory. Each asset is decoded once and shared. Thread-safe.
/// </summary>
public static class PackagedResources
{
    /// <summary>Name of the default folder beside the executable.</summary>
    public const string FolderName = "Resources";

    private static readonly object Gate = new();
    private static readonly List<string> Folders = new();
    private static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Bundle> Files = new(StringComparer.Ordinal);

    /// <summary>Adds a folder searched before the ones added earlier and before the default folder.</summary>
    public static void AddFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        lock (Gate)
        {
            Folders.Remove(full);
            Folders.Insert(0, full);
        }
    }

    /// <summary>Registers an asset under a name (any case), ahead of the folders.</summary>
    public static void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate)
        {
            Registered[name] = asset;
        }
    }

    /// <summary>Forgets a registered asset.</summary>
    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            return Registered.Remove(name ?? string.Empty);
        }
    }

    public static T? Load<T>(string name)
        where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The packaged asset of the name that fits the type, or null (logged as a warning) when there is none.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        type ??= typeof(EngineObject);
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var registered) && EngineObject.IsAlive(registered) && type.IsInstanceOfType(registered))
            {
                return registered;
            }

            foreach (var fileName in CandidateFiles(name, type))
            {
                foreach (var folder in SearchFolders())
                {
                    var path = Path.Combine(folder, fileName);
                    var bundle = OpenLocked(path);
                    if (bundle is null)
                    {
                        continue;
                    }

                    var asset = bundle.LoadAsset(bundle.MainAsset, type);
                    if (asset is not null)
                    {
                        return asset;
                    }
                }
            }
        }

        Log.Warning($"No packaged resource {name} of type {type.Name}.");
        return null;
    }

    /// <summary>The file names tried for a name and type, by the asset name rule.</summary>
    public static IEnumerable<string> CandidateFiles(string name, Type type)
    {
        var lower = AssetNames.Lower(name);
        if (type == typeof(ObjectTemplate))
        {
            return [lower + AssetNames.TemplateSuffix];
        }

        if (type == typeof(TextAsset))
        {
            return [lower + AssetNames.JsonSuffix, lower + AssetNames.LuaSuffix, lower];
        }

        return [lower + AssetNames.TemplateSuffix, lower + AssetNames.JsonSuffix, lower + AssetNames.LuaSuffix, lower + AssetNames.SceneSuffix, lower];
    }

    private static List<string> SearchFolders()
    {
        var folders = new List<string>(Folders);
        folders.Add(Path.Combine(AppContext.BaseDirectory, FolderName));
        return folders;
    }

    private static Bundle? OpenLocked(string path)
    {
        if (Files.TryGetValue(path, out var open) && !open.IsDestroyed)
        {
            return open;
        }

        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Packaged resource {path} cannot be read: {ex.Message}");
            return null;
        }

        var bundle = Bundle.Read(bytes, out var error);
        if (bundle is null)
        {
            Log.Error($"Packaged resource {path} is not a valid bundle: {error}");
            return null;
        }

        Files[path] = bundle;
        return bundle;
    }
}
