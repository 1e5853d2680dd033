using System.Text.Json.Nodes;

namespace Vexel.Runtime.Assets;

/// <summary>
/// One component of a template node: its type name, whether it starts enabled (behaviours only) and the values
/// of its fields and properties by name, in document order. Values stay JSON until the node is built, because
/// only the target member's type tells how to read them.
/// </summary>
public sealed class TemplateComponentEntry
{
    public TemplateComponentEntry(string type)
    {
        Type = type ?? string.Empty;
    }

    /// <summary>Registered type name (short when unique, else full; see <see cref="TemplateTypeRegistry"/>).</summary>
    public string Type { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Member name and JSON value pairs, applied in this order.</summary>
    public List<KeyValuePair<string, JsonNode?>> Values { get; } = new();

    /// <summary>Adds or replaces the value of a member.</summary>
    public TemplateComponentEntry Set(string member, JsonNode? value)
    {
        var index = Values.FindIndex(v => v.Key == member);
        if (index >= 0)
        {
            Values[index] = new(member, value);
        }
        else
        {
            Values.Add(new(member, value));
        }

        return this;
    }

    /// <summary>The JSON value given for a member, or null.</summary>
    public JsonNode? Get(string member) => Values.FirstOrDefault(v => v.Key == member).Value;
}
