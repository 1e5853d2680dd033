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

    /// <summary>
    /// What a unit of the kind is, for a panel that describes one unit or counts units by kind. The display names
    /// give value 0 the name of a selection ("全部", all), yet value 0 is the code of the deck units (QM, the nodes
    /// under a bridge's "QM"), so a deck unit is named as the deck; every other kind by its display name.
    /// </summary>
    public static string UnitName(BridgeUnitType type) => type == BridgeUnitType.QM ? DECK_NAME : DisplayName(type);

    /// <summary>The name of the deck units (value 0).</summary>
    public const string DECK_NAME = "桥面";

    /// <summary>The display name of a unit kind; an unknown value prints as its number.</summary>
    public static string DisplayName(BridgeUnitType type) =>
        DisplayNames.TryGetValue((int)type, out var name) ? name : ((int)type).ToString(CultureInfo.InvariantCulture);
}
