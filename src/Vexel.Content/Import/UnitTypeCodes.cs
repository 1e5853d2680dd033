using Vexel.Content.Generators.Bridge;

namespace Vexel.Content.Import;

/// <summary>The type node names of bridge units by the records' type numbers, and the other nodes a bridge may hold.</summary>
public static class UnitTypeCodes
{
    /// <summary>Nodes under a bridge that are no unit type: the camera's point and the inspections' pile points.</summary>
    public static readonly IReadOnlySet<string> Special = new HashSet<string>(StringComparer.Ordinal) { "ObservedPoint", "PilePoint" };

    private static readonly Dictionary<int, string> ByValue = BridgeUnitKind.Built.Append(BridgeUnitKind.XLS).ToDictionary(k => k.Value, k => k.Code);

    public static IReadOnlySet<string> Known { get; } = ByValue.Values.ToHashSet(StringComparer.Ordinal);

    /// <summary>The node name of a type number; an unknown number is written as itself, which no model uses.</summary>
    public static string Code(int value) => ByValue.TryGetValue(value, out var code) ? code : "#" + value;
}
