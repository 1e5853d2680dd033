using System.Text.Json.Nodes;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A template document: one object tree, read from and written to readable JSON.
/// <code>
/// { "format": "vexel.template", "version": 1,
///   "root": { "name": "UI_Loading", "active": true, "layer": "UI", "tag": "Untagged",
///             "transform": { "type": "RectTransform", "values": { "AnchorMin": [0, 0] } },
///             "components": [ { "type": "Image", "enabled": true, "values": { "Color": "#FFFFFFFF" } } ],
///             "children": [ ... ] } }
/// </code>
/// Values are numbers, strings, booleans, arrays (vectors, colours, lists), objects (structs by member name),
/// "#RRGGBB[AA]" colours, enumerations by name or number, <c>{"$ref": "Child/Path"}</c> for an object inside
/// the same template (empty path: the root) and <c>{"$asset": "name"}</c> for an asset of the same bundle.
/// </summary>
public sealed class TemplateDocument
{
    public const string Format = "vexel.template";
    public const int Version = 1;

    public TemplateDocument(TemplateNode root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
    }

    public TemplateNode Root { get; }

    /// <summary>The template's name: its root's name.</summary>
    public string Name => Root.Name;

    /// <summary>Parses a document; null with the reason when the text is no readable template.</summary>
    public static TemplateDocument? Parse(string text, out string? error) => Parse(text, out error, out _);

    /// <summary>Parses a document and also answers the unknown keys it skipped.</summary>
    public static TemplateDocument? Parse(string text, out string? error, out IReadOnlyList<string> notes)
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
            if (key is not ("format" or "version" or "root"))
            {
                noteList.Add($"template: unknown key \"{key}\".");
            }
        }

        var root = TemplateJson.ReadNode(obj["root"], "root", errors, noteList);
        if (root is null || errors.Count > 0)
        {
            error = errors.Count > 0 ? string.Join(" ", errors) : "The template has no root.";
            return null;
        }

        error = null;
        return new TemplateDocument(root);
    }

    /// <summary>The document as indented JSON with "\n" line ends; the same tree always gives the same text.</summary>
    public string ToJson() => TemplateJson.WriteText(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("format", Format);
        writer.WriteNumber("version", Version);
        writer.WritePropertyName("root");
        TemplateJson.WriteNode(writer, Root);
        writer.WriteEndObject();
    });

    /// <summary>Every asset name the document refers to: <c>$asset</c> values, template instances and models.</summary>
    public IEnumerable<string> ReferencedAssets() => DocumentWalk.Assets(Root);

    /// <summary>The names of other templates this one instantiates.</summary>
    public IEnumerable<string> ReferencedTemplates() => DocumentWalk.Templates(Root);
}
