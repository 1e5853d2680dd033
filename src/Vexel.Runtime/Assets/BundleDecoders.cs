using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// How entries become assets, by asset type and entry kind. The runtime registers templates, texts, models and
/// the manifest; other facilities add theirs (textures, fonts) with <see cref="Register"/>. A decoder answers
/// null (having logged why) when the bytes are no such asset. Thread-safe registration; decoding runs on the
/// main thread.
/// </summary>
public static class BundleDecoders
{
    private static readonly object Gate = new();
    private static readonly List<(Type Type, BundleEntryKind[] Kinds, Func<BundleAssetSource, EngineObject?> Decode)> Decoders = new();

    static BundleDecoders()
    {
        Register(typeof(ObjectTemplate), [BundleEntryKind.Template], DecodeTemplate);
        Register(typeof(TextAsset), [BundleEntryKind.Text, BundleEntryKind.Template, BundleEntryKind.Scene, BundleEntryKind.Binary, BundleEntryKind.Manifest, BundleEntryKind.Material],
            source => new TextAsset(source.Name, source.Data.ToArray()));
        Register(typeof(ModelAsset), [BundleEntryKind.Model], DecodeModel);
        Register(typeof(BundleManifest), [BundleEntryKind.Manifest], DecodeManifest);
        Register(typeof(Rendering.Texture2D), [BundleEntryKind.Image], DecodeTexture);
        Register(typeof(Rendering.Material), [BundleEntryKind.Material], source => MaterialDocument.Decode(source));
    }

    /// <summary>
    /// Registers a decoder of entries of the given kinds into assets of the type. A later registration for the same
    /// type and kind is preferred over an earlier one.
    /// </summary>
    public static void Register(Type assetType, BundleEntryKind[] kinds, Func<BundleAssetSource, EngineObject?> decode)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate)
        {
            Decoders.Insert(0, (assetType, kinds.ToArray(), decode));
        }
    }

    /// <summary>The decoder for an entry kind whose asset fits the requested type, and the asset type it makes.</summary>
    internal static (Type Type, Func<BundleAssetSource, EngineObject?> Decode)? Find(BundleEntryKind kind, Type requested)
    {
        lock (Gate)
        {
            // The natural asset of the kind first (for requests of a base type), then any fitting one.
            foreach (var (type, kinds, decode) in Decoders)
            {
                if (kinds.Length > 0 && kinds[0] == kind && requested.IsAssignableFrom(type))
                {
                    return (type, decode);
                }
            }

            foreach (var (type, kinds, decode) in Decoders)
            {
                if (kinds.Contains(kind) && requested.IsAssignableFrom(type))
                {
                    return (type, decode);
                }
            }
        }

        return null;
    }

    private static EngineObject? DecodeTemplate(BundleAssetSource source)
    {
        var document = TemplateDocument.Parse(TextAsset.DecodeText(source.Data.Span), out var error);
        if (document is null)
        {
            Log.Error($"Template {source.Name} of bundle {source.Bundle.Name} cannot be read: {error}");
            return null;
        }

        return new ObjectTemplate(document, source.Bundle, source.Name);
    }

    private static EngineObject? DecodeModel(BundleAssetSource source)
    {
        var model = ModelAsset.FromGlb(source.Name, source.Data.ToArray(), out var error);
        if (model is null)
        {
            Log.Error($"Model {source.Name} of bundle {source.Bundle.Name} cannot be read: {error}");
            return null;
        }

        model.Owner = source.Bundle;
        return model;
    }

    private static EngineObject? DecodeTexture(BundleAssetSource source)
    {
        var texture = Rendering.Texture2D.FromImage(source.Data.Span, source.Name);
        if (texture is null)
        {
            Log.Error($"Image {source.Name} of bundle {source.Bundle.Name} cannot be decoded.");
        }

        return texture;
    }

    private static EngineObject? DecodeManifest(BundleAssetSource source)
    {
        var manifest = BundleManifest.Parse(TextAsset.DecodeText(source.Data.Span), out var error);
        if (manifest is null)
        {
            Log.Error($"The manifest of bundle {source.Bundle.Name} cannot be read: {error}");
        }

        return manifest;
    }
}
