using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A bundle in memory: its entries, and the assets decoded from them so far (each decoded once and shared).
/// Names inside its documents resolve to its own entries first, then to the main assets of the other bundles
/// loaded in the same world (its dependencies). Main thread only.
/// </summary>
public sealed class Bundle : EngineObject, IAssetResolver
{
    private readonly BundleData _data;
    private readonly Dictionary<(string Name, Type Type), EngineObject> _assets = new();
    private readonly List<EngineObject> _owned = new();

    internal Bundle(BundleData data, BundleSystem? system)
    {
        _data = data;
        System = system;
        Name = data.BundleName;
    }

    /// <summary>The name of the asset the bundle exists for.</summary>
    public string MainAsset => _data.MainAsset;

    /// <summary>Names of every entry, in ordinal order.</summary>
    public IReadOnlyList<string> AssetNames => _data.Entries.Select(e => e.Name).ToArray();

    public IReadOnlyList<BundleEntry> Entries => _data.Entries;

    /// <summary>The world's bundle system that holds this bundle, or null for a free-standing one (packaged resources, tools).</summary>
    internal BundleSystem? System { get; private set; }

    /// <summary>Whether the bundle is still loaded (not unloaded).</summary>
    public bool IsLoaded => !IsDestroyed;

    /// <summary>How many assets (and their parts) have been decoded and are held by the bundle.</summary>
    public int LoadedAssetCount => _owned.Count(EngineObject.IsAlive);

    /// <summary>Reads bundle bytes into a bundle that belongs to no world; null with the reason for bytes that are no valid bundle.</summary>
    public static Bundle? Read(byte[] bytes, out string? error)
    {
        if (!BundleFile.TryRead(bytes, out var data, out error))
        {
            return null;
        }

        return new Bundle(data!, null);
    }

    public bool Contains(string assetName) => _data.Find(assetName) is not null;

    /// <summary>The kind of an entry, or null when there is none of that name.</summary>
    public BundleEntryKind? KindOf(string assetName) => _data.Find(assetName)?.Kind;

    /// <summary>The names of the scenes the bundle holds (the names their documents give).</summary>
    public IReadOnlyList<string> SceneNames => _data.Entries.Where(e => e.Kind == BundleEntryKind.Scene)
        .Select(e => SceneDocument.Parse(TextAsset.DecodeText(e.Data.Span), out _)?.Name ?? Path.GetFileNameWithoutExtension(e.Name))
        .ToArray();

    /// <summary>
    /// Decodes (once) and answers the asset of the name that fits the type: <see cref="ObjectTemplate"/>,
    /// <see cref="TextAsset"/>, <see cref="ModelAsset"/>, <see cref="BundleManifest"/>, or what other facilities
    /// registered. Null, logged, when there is no such entry or it cannot be decoded as that type.
    /// </summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (IsDestroyed)
        {
            Log.Error($"Bundle {Name} has been unloaded; {assetName} cannot load.");
            return null;
        }

        var entry = _data.Find(assetName ?? string.Empty);
        if (entry is null)
        {
            return null;
        }

        var decoder = BundleDecoders.Find(entry.Kind, type ?? typeof(EngineObject));
        if (decoder is null)
        {
            Log.Error($"Asset {assetName} of bundle {Name} is a {entry.Kind} entry and cannot load as {type?.Name}.");
            return null;
        }

        var key = (entry.Name, decoder.Value.Type);
        if (_assets.TryGetValue(key, out var cached) && IsAlive(cached))
        {
            return cached;
        }

        EngineObject? asset;
        try
        {
            asset = decoder.Value.Decode(new BundleAssetSource(this, entry));
        }
        catch (Exception ex)
        {
            Log.Error($"Decoding {assetName} of bundle {Name} failed: {ex}");
            return null;
        }

        if (asset is null)
        {
            return null;
        }

        if (string.IsNullOrEmpty(asset.Name))
        {
            asset.Name = entry.Name;
        }

        _assets[key] = asset;
        Own(asset);
        return asset;
    }

    public T? LoadAsset<T>(string assetName)
        where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Starts loading an asset; it is decoded during a later frame, when the operation reports done.</summary>
    public BundleAssetLoad LoadAssetAsync(string assetName, Type type)
    {
        var operation = new BundleAssetLoad(this, assetName ?? string.Empty, type ?? typeof(EngineObject));
        if (System is null)
        {
            operation.Complete(LoadAsset(operation.AssetName, operation.AssetType), null);
        }
        else
        {
            System.Enqueue(operation);
        }

        return operation;
    }

    public BundleAssetLoad LoadAssetAsync<T>(string assetName)
        where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    /// <summary>
    /// Starts loading a scene of the bundle, by the name its document gives (or its entry name, with or without
    /// extension, ignoring case), in place of the current scenes or additively. It loads during a later frame.
    /// </summary>
    public BundleSceneLoad LoadSceneAsync(string sceneName, bool additive)
    {
        var operation = new BundleSceneLoad(this, sceneName ?? string.Empty, additive);
        if (System is null)
        {
            operation.Fail($"Bundle {Name} belongs to no world, so its scenes cannot load.");
        }
        else
        {
            System.Enqueue(operation);
        }

        return operation;
    }

    /// <summary>The scene document for a scene name, or null.</summary>
    internal SceneDocument? FindScene(string sceneName, out string? error)
    {
        error = null;
        foreach (var entry in _data.Entries)
        {
            if (entry.Kind != BundleEntryKind.Scene)
            {
                continue;
            }

            var document = SceneDocument.Parse(TextAsset.DecodeText(entry.Data.Span), out var parseError);
            var matches = string.Equals(entry.Name, sceneName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(entry.Name), sceneName, StringComparison.OrdinalIgnoreCase)
                || (document is not null && string.Equals(document.Name, sceneName, StringComparison.OrdinalIgnoreCase));
            if (!matches)
            {
                continue;
            }

            if (document is null)
            {
                error = $"Scene {sceneName} of bundle {Name} cannot be read: {parseError}";
                return null;
            }

            return document;
        }

        error = $"Bundle {Name} holds no scene {sceneName}.";
        return null;
    }

    /// <summary>
    /// Unloads the bundle: it leaves its world's loaded bundles and cannot load assets any more. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset decoded from it is destroyed too; without, they stay
    /// for whoever holds them and go with the next release of unused assets once nothing references them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        var system = System;
        System = null;
        system?.Forget(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _owned)
            {
                DestroyImmediate(asset);
            }
        }
        else
        {
            system?.Adopt(_owned.Where(IsAlive));
        }

        _owned.Clear();
        _assets.Clear();
        MarkDestroyed();
    }

    /// <inheritdoc />
    public EngineObject? ResolveAsset(string name, Type expectedType)
    {
        if (Contains(name))
        {
            return LoadAsset(name, expectedType);
        }

        // "model.glb#Name": a mesh, material or texture of a model of this bundle.
        var hash = name.IndexOf('#', StringComparison.Ordinal);
        if (hash > 0 && Contains(name[..hash]) && LoadAsset<ModelAsset>(name[..hash]) is { } model)
        {
            return model.GetPart(name[(hash + 1)..], expectedType);
        }

        var other = System?.GetLoaded(name) ?? System?.FindByMainAsset(name);
        if (other is not null && !ReferenceEquals(other, this))
        {
            return other.LoadAsset(other.MainAsset == name ? name : other.MainAsset, expectedType);
        }

        return null;
    }

    internal void Own(EngineObject part)
    {
        if (!_owned.Contains(part))
        {
            _owned.Add(part);
        }
    }

    internal IReadOnlyList<EngineObject> OwnedAssets => _owned;

    /// <summary>Drops decoded assets nothing references any more (they are decoded again when asked for).</summary>
    internal int Release(HashSet<EngineObject> reached)
    {
        var released = 0;
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            var asset = _owned[i];
            if (IsAlive(asset) && reached.Contains(asset))
            {
                continue;
            }

            _owned.RemoveAt(i);
            foreach (var key in _assets.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray())
            {
                _assets.Remove(key);
            }

            if (IsAlive(asset))
            {
                DestroyImmediate(asset);
                released++;
            }
        }

        return released;
    }

    internal override void DestroyNow() => Unload(true);
}
