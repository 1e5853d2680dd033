/*
 * Turns the JSON text of a material entry into a Material. Decode is the path from bundle bytes:
 * it decodes the text, has Validate accept or reject the whole document, then parses it again and
 * applies the keys one by one, with the bundle resolving the texture name. A document that
 * Validate rejects gives null, while an unreadable color, tiling or offset in an accepted one
 * costs only that property. ReferencedAssets reads the same text without validating or loading
 * anything.
 */
using System.Text.Json.Nodes;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A material as a bundle entry ("*.material.json"):
/// <code>
/// { "format": "vexel.material", "version": 1, "shader": "Vexel/Transparent Diffuse", "color": "#FFFFFF80",
///   "mainTexture": "glass.png", "tiling": [2, 1], "offset": [0, 0] }
/// </code>
/// The shader is "Diffuse" when absent; the colour takes the value forms of templates; the main texture names
/// an image of the same bundle. The material is named as its entry without ".material.json".
/// </summary>
public static class MaterialDocument
{
    public const string Format = "vexel.material";
    public const int Version = 1;
    public const string Suffix = ".material.json";

    /// <summary>The texture names a material document refers to (for the content builder's embedding).</summary>
    public static IEnumerable<string> ReferencedAssets(string text)
    {
        var obj = TemplateJson.ParseObject(text, out _);
        // Text that does not parse, or a mainTexture that is not a string, gives an empty sequence
        // rather than an error.
        return obj?["mainTexture"] is JsonValue v && v.TryGetValue<string>(out var name) ? [name] : [];
    }

    /// <summary>Checks a document, answering the reason it is unreadable or null.</summary>
    public static string? Validate(string text)
    {
        var obj = TemplateJson.ParseObject(text, out var error);
        if (obj is null)
        {
            return error;
        }

        var problems = new List<string>();
        if (!TemplateJson.CheckFormat(obj, Format, Version, problems))
        {
            return problems[0];
        }

        // A key outside this list rejects the whole document, so a key newly read by Decode must
        // be added here too.
        foreach (var (key, _) in obj)
        {
            if (key is not ("format" or "version" or "shader" or "color" or "mainTexture" or "tiling" or "offset" or "renderQueue"))
            {
                return $"unknown key \"{key}\"";
            }
        }

        // Only a string is looked up; an absent or non-string shader passes, and Decode then uses
        // Diffuse.
        if (obj["shader"] is JsonValue s && s.TryGetValue<string>(out var shader) && Shader.Find(shader) is null)
        {
            return $"no shader is named \"{shader}\"";
        }

        return null;
    }

    internal static EngineObject? Decode(BundleAssetSource source)
    {
        var text = TextAsset.DecodeText(source.Data.Span);
        var problem = Validate(text);
        if (problem is not null)
        {
            Log.Error($"Material {source.Name} of bundle {source.Bundle.Name} cannot be read: {problem}");
            return null;
        }

        // Validate accepted this same text, so it parses to an object here, and a shader name
        // given as a string is known to exist.
        var obj = TemplateJson.ParseObject(text, out _)!;
        var shaderName = obj["shader"] is JsonValue s && s.TryGetValue<string>(out var given) ? given : Shader.DiffuseName;
        // Case is ignored, so "glass.material.json" and "glass.MATERIAL.JSON" both give "glass"; a
        // name without the suffix is kept whole.
        var name = source.Name.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) ? source.Name[..^Suffix.Length] : source.Name;
        var material = new Material(Shader.Find(shaderName)!) { Name = name };
        var scope = new ResolverScope(source.Bundle);
        if (obj["color"] is { } color)
        {
            if (TemplateValues.TryRead(color, typeof(Color), scope, out var value, out var error))
            {
                material.Color = (Color)value!;
            }
            else
            {
                Log.Error($"Material {name}: color: {error}.");
            }
        }

        if (obj["mainTexture"] is JsonValue t && t.TryGetValue<string>(out var textureName))
        {
            var texture = source.Bundle.ResolveAsset(textureName, typeof(Texture2D)) as Texture2D;
            if (texture is null)
            {
                Log.Error($"Material {name}: no texture named \"{textureName}\".");
            }

            material.MainTexture = texture;
        }

        // Unlike color, an unreadable tiling or offset is skipped without a log entry, and the
        // material keeps the value it was created with.
        if (obj["tiling"] is { } tiling && TemplateValues.TryRead(tiling, typeof(System.Numerics.Vector2), scope, out var scale, out _))
        {
            material.MainTextureScale = (System.Numerics.Vector2)scale!;
        }

        if (obj["offset"] is { } offset && TemplateValues.TryRead(offset, typeof(System.Numerics.Vector2), scope, out var shift, out _))
        {
            material.MainTextureOffset = (System.Numerics.Vector2)shift!;
        }

        if (obj["renderQueue"] is JsonValue q && TemplateValues.TryGetInteger(q, out var queue))
        {
            material.RenderQueue = (int)queue;
        }

        return material;
    }

    /// <summary>
    /// Hands the bundle to TemplateValues for asset names; a material has no object tree, so object
    /// paths find nothing.
    /// </summary>
    private sealed class ResolverScope(IAssetResolver assets) : IValueScope
    {
        public IAssetResolver Assets { get; } = assets;

        public SceneObject? FindObject(string path) => null;
    }
}
