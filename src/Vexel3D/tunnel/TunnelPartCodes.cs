namespace Vexel3D;

/// <summary>
/// The codes of a tunnel's construction parts: the names (up to the first "_") of the template pieces under the
/// model's "Tunnel" node and the keys of the unit map. <see cref="BIMTunnelView.PartCodes"/> lists them in the map's order; the last five
/// get no built segments, only unbuilt fill.
/// </summary>
public static class TunnelPartCodes
{
    /// <summary>Upper heading, fed by the step SD; unexcavated stretches are filled with upper rock.</summary>
    public const string UPPER_HEADING = "CZS";

    /// <summary>Lower heading, fed by the step XD; unexcavated stretches are filled with lower rock.</summary>
    public const string LOWER_HEADING = "CZX";

    /// <summary>Invert, fed by the step YG.</summary>
    public const string INVERT = "YG";

    /// <summary>Secondary lining, fed by the step EC.</summary>
    public const string SECONDARY_LINING = "EC";

    /// <summary>Steel of the secondary lining, fed by the step EC when the tunnel has the part.</summary>
    public const string SECONDARY_LINING_STEEL = "ECGJ";

    /// <summary>Steel of the invert, fed by the step YG.</summary>
    public const string INVERT_STEEL = "YGGJ";

    // Parts that only ever show as unbuilt fill; their codes are the model's node names.
    public const string YGHT = "YGHT";
    public const string ZDLG = "ZDLG";
    public const string YDLG = "YDLG";
    public const string ZPC = "ZPC";
    public const string PSG = "PSG";
}
