using System.Globalization;

namespace Vexel3D;

/// <summary>
/// Names of bridge unit kinds without allocating in the colouring pass: the code (node name) and the display name of
/// a value, a value outside the table as its decimal number.
/// </summary>
public static class BridgeUnitTypes
{
    private static readonly Dictionary<int, string> Codes = Enum.GetValues<BridgeUnitType>().ToDictionary(v => (int)v, v => v.ToString());
    private static readonly Dictionary<int, string> DisplayNames = Enum.GetValues<BridgeUnitType_CN>().ToDictionary(v => (int)v, v => v.ToString());

    /// <summary>The code of a unit kind, which names its type node; an unknown value prints as its number.</summary>
    public static string Code(BridgeUnitType type) =>
        Codes.TryGetValue((int)type, out var code) ? code : ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The display name of a unit kind; an unknown value prints as its number.</summary>
    public static string DisplayName(BridgeUnitType type) =>
        DisplayNames.TryGetValue((int)type, out var name) ? name : ((int)type).ToString(CultureInfo.InvariantCulture);
}
