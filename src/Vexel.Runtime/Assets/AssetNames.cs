namespace Vexel.Runtime.Assets;

/// <summary>
/// The asset name rule: every asset ships in a bundle of its own, and the lower-cased asset name plus a suffix
/// per kind names both the bundle and the asset inside it.
/// </summary>
public static class AssetNames
{
    public const string TemplateSuffix = ".template";
    public const string JsonSuffix = ".json";
    public const string SceneSuffix = ".vexel";
    public const string LuaSuffix = ".lua.txt";

    /// <summary>Name of the manifest bundle, the platform folder of the bundle server.</summary>
    public const string ManifestBundle = "Android";

    /// <summary>Each upper-case letter becomes its lower-case form; every other character stays.</summary>
    public static string Lower(string name) => string.Create(name.Length, name, static (span, source) =>
    {
        for (var i = 0; i < source.Length; i++)
        {
            span[i] = char.IsUpper(source[i]) ? char.ToLowerInvariant(source[i]) : source[i];
        }
    });

    public static string Template(string name) => Lower(name) + TemplateSuffix;

    public static string Json(string name) => Lower(name) + JsonSuffix;

    public static string Scene(string name) => Lower(name) + SceneSuffix;

    public static string Lua(string name) => Lower(name) + LuaSuffix;
}
