using System.Text;

namespace Vexel.Content.Import;

/// <summary>What the import found: the validator's verdict, the model's size, and how its nodes meet the records.</summary>
public sealed class ImportReport
{
    /// <summary>Listed by name up to this many per heading; the rest are counted.</summary>
    public const int LISTED = 12;

    public int ValidatorErrors { get; set; }

    public int ValidatorWarnings { get; set; }

    public List<string> ValidatorMessages { get; } = new();

    public long Vertices { get; set; }

    public int Nodes { get; set; }

    public int Materials { get; set; }

    public int Textures { get; set; }

    /// <summary>Units of the model that have a record.</summary>
    public List<string> UnitsFound { get; } = new();

    public List<string> RecordsWithoutUnit { get; } = new();

    public List<string> UnitsWithoutRecord { get; } = new();

    public List<string> UnknownTypeNodes { get; } = new();

    /// <summary>Bridges the records name that the model lacks.</summary>
    public List<string> MissingBridges { get; } = new();

    /// <summary>Whether the validator ran, the model was read and its naming was checked: a refusal stops early.</summary>
    public bool Validated { get; set; }

    public bool ModelRead { get; set; }

    public bool NamingChecked { get; set; }

    /// <summary>Why the model was refused, or null when it was built.</summary>
    public string? Refusal { get; set; }

    public string ToText()
    {
        var text = new StringBuilder();
        if (Validated)
        {
            text.AppendLine($"validator: {ValidatorErrors} error(s), {ValidatorWarnings} warning(s)");
            foreach (var message in ValidatorMessages.Take(LISTED))
            {
                text.AppendLine("  " + message);
            }
        }

        if (ModelRead)
        {
            text.AppendLine($"model: {Nodes} node(s), {Vertices} vertices, {Materials} material(s), {Textures} texture(s)");
        }

        if (NamingChecked)
        {
            List("units found", UnitsFound, text);
            List("records without a unit", RecordsWithoutUnit, text);
            List("units without a record", UnitsWithoutRecord, text);
            List("unknown type nodes", UnknownTypeNodes, text);
            List("bridges of the records the model lacks", MissingBridges, text);
        }

        text.AppendLine(Refusal is null ? "result: built" : "result: refused: " + Refusal);
        return text.ToString();
    }

    private static void List(string heading, List<string> items, StringBuilder text)
    {
        text.Append(heading).Append(": ").Append(items.Count);
        if (items.Count > 0)
        {
            text.Append(" (").Append(string.Join(", ", items.Take(LISTED))).Append(items.Count > LISTED ? ", ..." : string.Empty).Append(')');
        }

        text.AppendLine();
    }
}
