/*
 * Turns JSON text into TemplateNode trees and back. A caller such as TemplateDocument.Parse runs
 * ParseObject, then CheckFormat, then ReadNode, which recurses through ReadBody and ReadPatch into
 * children and components. The readers append to shared lists of errors and notes and carry on
 * after a fault, so one pass can report several problems. A node coming back therefore does not
 * mean success; the caller has to check the error list. The writing half mirrors the reading one
 * and leaves out what the readers fill in by default.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Reading and writing of the node tree shared by template and scene documents. Reading collects problems
/// instead of throwing: hard faults make the document unreadable, unknown keys are only noted (so an older
/// runtime still reads a newer document, while the content builder refuses them).
/// </summary>
internal static class TemplateJson
{
    /// <summary>
    /// The depth counts JSON levels, not nodes. A child costs two, its array and its object: a
    /// template's root node sits at level 2 and a node n steps below it at 2 + 2n, so the
    /// instantiator's deepest level, 64, is at 130 and leaves room for values. Deeper text than
    /// this allows ends as a JSON error in ParseObject.
    /// </summary>
    internal static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    internal static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    // The keys of what nodes and patches share (TemplateOverrides), then each one's own.
    private static readonly string[] OverrideKeys = ["active", "layer", "tag", "transform", "components", "children"];

    /// <summary>
    /// Has to stand below OverrideKeys, because static fields are initialised in text order and the
    /// spread needs the array. A new key must be added here as well as to the reader and writer, or
    /// it is noted as unknown. The match is case-sensitive: "Name" is no known key.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new([.. OverrideKeys, "name", "template", "model", "meshColliders", "patches"], StringComparer.Ordinal);

    private static readonly HashSet<string> PatchKeys = new([.. OverrideKeys, "path"], StringComparer.Ordinal);

    /// <summary>Parses JSON text into a node tree root object, answering null with the reason on malformed text.</summary>
    internal static JsonObject? ParseObject(string text, out string? error)
    {
        error = null;
        try
        {
            var node = JsonNode.Parse(text, documentOptions: ReadOptions);
            if (node is JsonObject obj)
            {
                return obj;
            }

            error = "The document is not a JSON object.";
            return null;
        }
        catch (JsonException ex)
        {
            error = $"The document is no valid JSON: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Adds one problem whenever it answers false, which TemplateDocument.Parse relies on when it
    /// takes errors[0]. With maxVersion 1 only version 1 passes: 0 and "1" are invalid, 2 is too
    /// new.
    /// </summary>
    internal static bool CheckFormat(JsonObject obj, string format, int maxVersion, List<string> problems)
    {
        var actual = obj["format"] is JsonValue f && f.TryGetValue<string>(out var s) ? s : null;
        if (actual != format)
        {
            problems.Add($"The document's format is \"{actual}\", not \"{format}\".");
            return false;
        }

        if (obj["version"] is not JsonValue v || !v.TryGetValue<int>(out var version) || version < 1)
        {
            problems.Add("The document has no valid version.");
            return false;
        }

        if (version > maxVersion)
        {
            problems.Add($"The document's version {version} is newer than this runtime reads ({maxVersion}).");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Gives null only when the JSON is no object; other faults go to the errors and the node is
    /// still returned. The where text grows with the tree, as in "root/UI_Loading/Bar", so that
    /// messages point at the place; unnamed nodes add nothing to it.
    /// </summary>
    internal static TemplateNode? ReadNode(JsonNode? json, string where, List<string> errors, List<string> notes)
    {
        if (json is not JsonObject obj)
        {
            errors.Add($"{where}: a node must be a JSON object.");
            return null;
        }

        foreach (var (key, _) in obj)
        {
            if (!NodeKeys.Contains(key))
            {
                notes.Add($"{where}: unknown key \"{key}\".");
            }
        }

        var node = new TemplateNode(ReadString(obj, "name", where, errors) ?? string.Empty);
        var label = node.Name.Length > 0 ? $"{where}/{node.Name}" : where;
        ReadFlags(obj, node, label, errors);
        node.Template = ReadString(obj, "template", label, errors);
        node.Model = ReadString(obj, "model", label, errors);
        node.MeshColliders = ReadBool(obj, "meshColliders", label, errors) ?? false;
        // The instantiator tries the template first and would pass over the model, so the pair is
        // refused here.
        if (node.Template is not null && node.Model is not null)
        {
            errors.Add($"{label}: a node cannot be both a template instance and a model.");
        }

        ReadBody(obj, node, label, errors, notes);
        // A JSON null shows up as a C# null, so "patches": null counts as a missing key. The same
        // holds for "transform", "components", "children" and "values".
        if (obj["patches"] is { } patches)
        {
            if (patches is not JsonArray array)
            {
                errors.Add($"{label}: \"patches\" must be an array.");
            }
            else
            {
                foreach (var item in array)
                {
                    var patch = ReadPatch(item, label, errors, notes);
                    if (patch is not null)
                    {
                        node.Patches.Add(patch);
                    }
                }
            }
        }

        return node;
    }

    private static TemplatePatch? ReadPatch(JsonNode? json, string where, List<string> errors, List<string> notes)
    {
        if (json is not JsonObject obj)
        {
            errors.Add($"{where}: a patch must be a JSON object.");
            return null;
        }

        foreach (var (key, _) in obj)
        {
            if (!PatchKeys.Contains(key))
            {
                notes.Add($"{where} patch: unknown key \"{key}\".");
            }
        }

        var patch = new TemplatePatch(ReadString(obj, "path", where, errors) ?? string.Empty);
        var label = $"{where} patch \"{patch.Path}\"";
        ReadFlags(obj, patch, label, errors);
        ReadBody(obj, patch, label, errors, notes);
        return patch;
    }

    /// <summary>The flags a node and a patch share: active, layer, tag.</summary>
    private static void ReadFlags(JsonObject obj, TemplateOverrides into, string label, List<string> errors)
    {
        // A missing flag stays null, unlike false or 0: the instantiator skips null flags and so
        // keeps what a nested template has set.
        into.Active = ReadBool(obj, "active", label, errors);
        into.Layer = ReadLayer(obj, label, errors);
        into.Tag = ReadString(obj, "tag", label, errors);
    }

    /// <summary>What a node and a patch share besides the flags: the transform, components and children.</summary>
    private static void ReadBody(JsonObject obj, TemplateOverrides into, string label, List<string> errors, List<string> notes)
    {
        if (obj["transform"] is { } transform)
        {
            into.Transform = ReadComponent(transform, $"{label} transform", errors, notes, isTransform: true);
        }

        ReadComponents(obj, into.Components, label, errors, notes);
        ReadChildren(obj, into.Children, label, errors, notes);
    }

    private static void ReadComponents(JsonObject obj, List<TemplateComponentEntry> into, string where, List<string> errors, List<string> notes)
    {
        if (obj["components"] is not { } components)
        {
            return;
        }

        if (components is not JsonArray array)
        {
            errors.Add($"{where}: \"components\" must be an array.");
            return;
        }

        foreach (var item in array)
        {
            // A faulty component is left out and the rest still read, but its error makes
            // TemplateDocument.Parse refuse the whole document.
            var component = ReadComponent(item, where, errors, notes, isTransform: false);
            if (component is not null)
            {
                into.Add(component);
            }
        }
    }

    private static void ReadChildren(JsonObject obj, List<TemplateNode> into, string where, List<string> errors, List<string> notes)
    {
        if (obj["children"] is not { } children)
        {
            return;
        }

        if (children is not JsonArray array)
        {
            errors.Add($"{where}: \"children\" must be an array.");
            return;
        }

        foreach (var item in array)
        {
            var child = ReadNode(item, where, errors, notes);
            if (child is not null)
            {
                into.Add(child);
            }
        }
    }

    /// <summary>
    /// A transform may leave out its type and then counts as a plain Transform, which
    /// WriteComponent counts on. Any other component without one is refused, since nothing says
    /// what to create.
    /// </summary>
    private static TemplateComponentEntry? ReadComponent(JsonNode? json, string where, List<string> errors, List<string> notes, bool isTransform)
    {
        if (json is not JsonObject obj)
        {
            errors.Add($"{where}: a component must be a JSON object.");
            return null;
        }

        var type = ReadString(obj, "type", where, errors);
        if (type is null && !isTransform)
        {
            errors.Add($"{where}: a component has no \"type\".");
            return null;
        }

        var entry = new TemplateComponentEntry(type ?? nameof(Objects.Transform));
        entry.Enabled = ReadBool(obj, "enabled", where, errors) ?? true;
        foreach (var (key, _) in obj)
        {
            if (key is not ("type" or "enabled" or "values"))
            {
                notes.Add($"{where} {entry.Type}: unknown key \"{key}\".");
            }
        }

        if (obj["values"] is { } values)
        {
            if (values is not JsonObject members)
            {
                errors.Add($"{where} {entry.Type}: \"values\" must be an object.");
            }
            else
            {
                foreach (var (key, value) in members)
                {
                    // A JSON node can have only one parent, so the copy frees the value from the
                    // parsed document and lets it be placed in another tree. Values are added
                    // without the search that Set makes because a JSON object's keys are distinct.
                    // A JSON null stays null.
                    entry.Values.Add(new(key, value?.DeepClone()));
                }
            }
        }

        return entry;
    }

    /// <summary>
    /// Null has two meanings: the key is missing or null, or it has the wrong type. Only the second
    /// adds an error, so callers may fill in a default in both cases without hiding the fault.
    /// </summary>
    private static string? ReadString(JsonObject obj, string key, string where, List<string> errors)
    {
        var value = obj[key];
        if (value is null)
        {
            return null;
        }

        if (value is JsonValue v && v.TryGetValue<string>(out var s))
        {
            return s;
        }

        errors.Add($"{where}: \"{key}\" must be a string.");
        return null;
    }

    private static bool? ReadBool(JsonObject obj, string key, string where, List<string> errors)
    {
        var value = obj[key];
        if (value is null)
        {
            return null;
        }

        if (value is JsonValue v && v.TryGetValue<bool>(out var b))
        {
            return b;
        }

        errors.Add($"{where}: \"{key}\" must be true or false.");
        return null;
    }

    /// <summary>
    /// Takes a layer name or a number from 0 up to, but not including, Layers.Count. A string is
    /// looked up only as a name, even if it holds digits. The last message spells the range out as
    /// text, so it has to be kept in step with Layers.Count.
    /// </summary>
    private static int? ReadLayer(JsonObject obj, string where, List<string> errors)
    {
        var value = obj["layer"];
        if (value is null)
        {
            return null;
        }

        if (value is JsonValue v)
        {
            if (v.TryGetValue<string>(out var name))
            {
                var layer = Layers.NameToLayer(name);
                if (layer >= 0)
                {
                    return layer;
                }

                errors.Add($"{where}: no layer is named \"{name}\".");
                return null;
            }

            if (TemplateValues.TryGetInteger(v, out var number) && number is >= 0 and < Layers.Count)
            {
                return (int)number;
            }
        }

        errors.Add($"{where}: \"layer\" must be a layer number 0..31 or a layer name.");
        return null;
    }

    // ---- Writing ----

    internal static void WriteNode(Utf8JsonWriter writer, TemplateNode node)
    {
        // The fixed key order keeps the text stable. The reader looks keys up by name, so patches
        // standing before children here does not change that the instantiator builds children
        // first.
        writer.WriteStartObject();
        writer.WriteString("name", node.Name);
        WriteFlags(writer, node);
        if (node.Template is { } template)
        {
            writer.WriteString("template", template);
        }

        if (node.Model is { } model)
        {
            writer.WriteString("model", model);
        }

        if (node.MeshColliders)
        {
            writer.WriteBoolean("meshColliders", true);
        }

        WriteTransformAndComponents(writer, node);
        if (node.Patches.Count > 0)
        {
            writer.WriteStartArray("patches");
            foreach (var patch in node.Patches)
            {
                WritePatch(writer, patch);
            }

            writer.WriteEndArray();
        }

        WriteChildren(writer, node.Children);
        writer.WriteEndObject();
    }

    private static void WritePatch(Utf8JsonWriter writer, TemplatePatch patch)
    {
        writer.WriteStartObject();
        writer.WriteString("path", patch.Path);
        WriteFlags(writer, patch);
        WriteTransformAndComponents(writer, patch);
        WriteChildren(writer, patch.Children);
        writer.WriteEndObject();
    }

    private static void WriteFlags(Utf8JsonWriter writer, TemplateOverrides overrides)
    {
        // Tests for null and not for false, so an explicit "active": false survives a round trip.
        // A layer that was read by name comes out as its number.
        if (overrides.Active is { } active)
        {
            writer.WriteBoolean("active", active);
        }

        if (overrides.Layer is { } layer)
        {
            writer.WriteNumber("layer", layer);
        }

        if (overrides.Tag is { } tag)
        {
            writer.WriteString("tag", tag);
        }
    }

    private static void WriteTransformAndComponents(Utf8JsonWriter writer, TemplateOverrides overrides)
    {
        if (overrides.Transform is { } transform)
        {
            writer.WritePropertyName("transform");
            WriteComponent(writer, transform, isTransform: true);
        }

        if (overrides.Components.Count > 0)
        {
            writer.WriteStartArray("components");
            foreach (var component in overrides.Components)
            {
                WriteComponent(writer, component, isTransform: false);
            }

            writer.WriteEndArray();
        }
    }

    private static void WriteChildren(Utf8JsonWriter writer, List<TemplateNode> children)
    {
        if (children.Count == 0)
        {
            return;
        }

        writer.WriteStartArray("children");
        foreach (var child in children)
        {
            WriteNode(writer, child);
        }

        writer.WriteEndArray();
    }

    private static void WriteComponent(Utf8JsonWriter writer, TemplateComponentEntry component, bool isTransform)
    {
        writer.WriteStartObject();
        // Leaves out only what ReadComponent puts back: the type of a plain transform and, below,
        // enabled when true. A plain transform without values becomes {} and still reads back as
        // an entry.
        if (!isTransform || component.Type != nameof(Objects.Transform))
        {
            writer.WriteString("type", component.Type);
        }

        if (!component.Enabled)
        {
            writer.WriteBoolean("enabled", false);
        }

        if (component.Values.Count > 0)
        {
            writer.WriteStartObject("values");
            foreach (var (key, value) in component.Values)
            {
                writer.WritePropertyName(key);
                if (value is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    value.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    /// <summary>Runs a writer into a UTF-8 text with "\n" line ends, the same on every machine.</summary>
    internal static string WriteText(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream is read, or the end of
        // the text would be missing.
        using (var writer = new Utf8JsonWriter(stream, WriteOptions))
        {
            write(writer);
        }

        // The indented writer may use the platform's own line ends, so they are made the same
        // here; one more newline ends the text.
        return Encoding.UTF8.GetString(stream.ToArray()).ReplaceLineEndings("\n") + "\n";
    }
}
