namespace Vexel.Runtime.Assets;

/// <summary>
/// A scene document: the scene's name and its root objects (cameras, lights, plain objects and template
/// instances), in the node format of templates.
/// <code>
/// { "format": "vexel.scene", "version": 1, "name": "GIS",
///   "roots": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
///              { "name": "Bridge", "template": "bridge_a.template" } ] }
/// </code>
/// </summary>
public sealed class SceneDocument
{
    public const string Format = "vexel.scene";
    public const int Version = 1;

    public SceneDocument(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public List<TemplateNode> Roots { get; } = new();

    /// <summary>Parses a document; null with the reason when the text is no readable scene.</summary>
    public static SceneDocument? Parse(string text, out string? error) => Parse(text, out error, out _);

    public static SceneDocument? Parse(string text, out string? error, out IReadOnlyList<string> notes)
    {
        var errors = new List<string>();
        var noteList = new List<string>();
        notes = noteList;
        var obj = TemplateJson.ParseObject(text ?? string.Empty, out error);
        if (obj is null)
        {
            return null;
        }

        if (!TemplateJson.CheckFormat(obj, Format, Version, errors))
        {
            error = errors[0];
            return null;
        }

        foreach (var (key, _) in obj)
        {
            if (key is not ("format" or "version" or "name" or "roots"))
            {
                noteList.Add($"scene: unknown key \"{key}\".");
            }
        }

        var name = obj["name"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (string.IsNullOrEmpty(name))
        {
            error = "The scene has no name.";
            return null;
        }

        var document = new SceneDocument(name);
        if (obj["roots"] is { } roots)
        {
            if (roots is not System.Text.Json.Nodes.JsonArray array)
            {
                error = "The scene's \"roots\" must be an array.";
                return null;
            }

            foreach (var item in array)
            {
                var node = TemplateJson.ReadNode(item, name, errors, noteList);
                if (node is not null)
                {
                    document.Roots.Add(node);
                }
            }
        }

        if (errors.Count > 0)
        {
            error = string.Join(" ", errors);
            return null;
        }

        error = null;
        return document;
    }

    public string ToJson() => TemplateJson.WriteText(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("format", Format);
        writer.WriteNumber("version", Version);
        writer.WriteString("name", Name);
        writer.WriteStartArray("roots");
        foreach (var root in Roots)
        {
            TemplateJson.WriteNode(writer, root);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    /// <summary>Every asset name the scene refers to (values and models).</summary>
    public IEnumerable<string> ReferencedAssets() => Roots.SelectMany(DocumentWalk.Assets).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    /// <summary>The templates the scene instantiates.</summary>
    public IEnumerable<string> ReferencedTemplates() => Roots.SelectMany(DocumentWalk.Templates).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
}
