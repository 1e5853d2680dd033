using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The list of every bundle of a content set with its content hash (lower-case SHA-256 hex of the bundle file)
/// and its direct and all (transitive) dependencies. It is the single asset of the manifest bundle, stored as
/// the JSON entry <see cref="AssetName"/>:
/// <code>
/// { "format": "vexel.manifest", "version": 1,
///   "bundles": [ { "name": "gis.vexel", "hash": "9f2c...", "dependencies": ["ui_loading.template"], "allDependencies": [...] } ] }
/// </code>
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string Format = "vexel.manifest";
    public const int Version = 1;

    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "manifest";

    private readonly SortedDictionary<string, BundleInfo> _bundles;

    private BundleManifest(SortedDictionary<string, BundleInfo> bundles)
    {
        _bundles = bundles;
        Name = AssetName;
    }

    /// <summary>One bundle's line of the manifest.</summary>
    public sealed record BundleInfo(string Name, string Hash, IReadOnlyList<string> Dependencies, IReadOnlyList<string> AllDependencies);

    public int Count => _bundles.Count;

    /// <summary>Every bundle name, in ordinal order.</summary>
    public string[] GetAllBundles() => _bundles.Keys.ToArray();

    public bool Contains(string bundle) => _bundles.ContainsKey(bundle ?? string.Empty);

    /// <summary>The bundle's content hash, or an empty text for a bundle the manifest does not list.</summary>
    public string GetBundleHash(string bundle) => _bundles.TryGetValue(bundle ?? string.Empty, out var info) ? info.Hash : string.Empty;

    /// <summary>The bundles this one names directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle ?? string.Empty, out var info) ? info.Dependencies.ToArray() : [];

    /// <summary>Every bundle this one needs, directly or through others; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _bundles.TryGetValue(bundle ?? string.Empty, out var info) ? info.AllDependencies.ToArray() : [];

    public BundleInfo? Get(string bundle) => _bundles.GetValueOrDefault(bundle ?? string.Empty);

    /// <summary>
    /// Makes a manifest from bundle names, hashes and direct dependencies, working out all dependencies. Fails
    /// (with the reason) on a dependency that is not listed or on a cycle.
    /// </summary>
    public static BundleManifest? Create(IEnumerable<(string Name, string Hash, IEnumerable<string> Dependencies)> bundles, out string? error)
    {
        error = null;
        var direct = new SortedDictionary<string, (string Hash, string[] Dependencies)>(StringComparer.Ordinal);
        foreach (var (name, hash, dependencies) in bundles)
        {
            var list = dependencies.Where(d => d != name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            if (!direct.TryAdd(name, (hash, list)))
            {
                error = $"Bundle {name} is listed twice.";
                return null;
            }
        }

        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        string[]? Resolve(string name, List<string> trail, out string? failure)
        {
            failure = null;
            if (all.TryGetValue(name, out var known))
            {
                return known;
            }

            if (!direct.TryGetValue(name, out var entry))
            {
                failure = $"Bundle {trail[^1]} depends on {name}, which is not listed.";
                return null;
            }

            if (!visiting.Add(name))
            {
                failure = $"Bundles depend on each other in a cycle: {string.Join(" -> ", trail)} -> {name}.";
                return null;
            }

            var result = new SortedSet<string>(StringComparer.Ordinal);
            trail.Add(name);
            foreach (var dependency in entry.Dependencies)
            {
                result.Add(dependency);
                var deeper = Resolve(dependency, trail, out failure);
                if (deeper is null)
                {
                    return null;
                }

                result.UnionWith(deeper);
            }

            trail.RemoveAt(trail.Count - 1);
            visiting.Remove(name);
            result.Remove(name);
            var array = result.ToArray();
            all[name] = array;
            return array;
        }

        var infos = new SortedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var (name, entry) in direct)
        {
            var resolved = Resolve(name, new List<string>(), out error);
            if (resolved is null)
            {
                return null;
            }

            infos[name] = new BundleInfo(name, entry.Hash, entry.Dependencies, resolved);
        }

        return new BundleManifest(infos);
    }

    /// <summary>Reads the manifest JSON; null with the reason when it is no readable manifest.</summary>
    public static BundleManifest? Parse(string text, out string? error)
    {
        var obj = TemplateJson.ParseObject(text ?? string.Empty, out error);
        if (obj is null)
        {
            return null;
        }

        var problems = new List<string>();
        if (!TemplateJson.CheckFormat(obj, Format, Version, problems))
        {
            error = problems[0];
            return null;
        }

        if (obj["bundles"] is not JsonArray array)
        {
            error = "The manifest has no \"bundles\" list.";
            return null;
        }

        var infos = new SortedDictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var item in array)
        {
            if (item is not JsonObject bundle
                || bundle["name"] is not JsonValue n || !n.TryGetValue<string>(out var name) || string.IsNullOrEmpty(name)
                || bundle["hash"] is not JsonValue h || !h.TryGetValue<string>(out var hash))
            {
                error = "A manifest line has no name or hash.";
                return null;
            }

            var direct = ReadNames(bundle["dependencies"]);
            var all = ReadNames(bundle["allDependencies"]);
            if (direct is null || all is null)
            {
                error = $"The dependencies of {name} are no list of names.";
                return null;
            }

            if (!infos.TryAdd(name, new BundleInfo(name, hash, direct, all)))
            {
                error = $"Bundle {name} is listed twice.";
                return null;
            }
        }

        error = null;
        return new BundleManifest(infos);
    }

    private static string[]? ReadNames(JsonNode? node)
    {
        if (node is null)
        {
            return [];
        }

        if (node is not JsonArray array)
        {
            return null;
        }

        var names = new List<string>();
        foreach (var item in array)
        {
            if (item is not JsonValue v || !v.TryGetValue<string>(out var s))
            {
                return null;
            }

            names.Add(s);
        }

        return names.ToArray();
    }

    public string ToJson() => TemplateJson.WriteText(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("format", Format);
        writer.WriteNumber("version", Version);
        writer.WriteStartArray("bundles");
        foreach (var info in _bundles.Values)
        {
            writer.WriteStartObject();
            writer.WriteString("name", info.Name);
            writer.WriteString("hash", info.Hash);
            WriteNames(writer, "dependencies", info.Dependencies);
            WriteNames(writer, "allDependencies", info.AllDependencies);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    private static void WriteNames(Utf8JsonWriter writer, string key, IReadOnlyList<string> names)
    {
        writer.WriteStartArray(key);
        foreach (var name in names)
        {
            writer.WriteStringValue(name);
        }

        writer.WriteEndArray();
    }

    internal override void DestroyNow() => MarkDestroyed();
}
