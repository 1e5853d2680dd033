namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// The unit kinds the demo bridges are built of: the code that names a type node in the model and the integer the
/// server sends for it. They are the module's bridge unit kinds, written out here because content is built without
/// the module.
/// </summary>
public sealed record BridgeUnitKind(string Code, int Value)
{
    public static readonly BridgeUnitKind QM = new("QM", 0);
    public static readonly BridgeUnitKind ZJ = new("ZJ", 1);
    public static readonly BridgeUnitKind XL = new("XL", 2);
    public static readonly BridgeUnitKind CT = new("CT", 3);
    public static readonly BridgeUnitKind DZ = new("DZ", 4);
    public static readonly BridgeUnitKind GL = new("GL", 5);
    public static readonly BridgeUnitKind TS = new("TS", 6);
    public static readonly BridgeUnitKind XJL = new("XJL", 7);
    public static readonly BridgeUnitKind YZL = new("YZL", 8);
    public static readonly BridgeUnitKind GXL = new("GXL", 9);
    public static readonly BridgeUnitKind EQ = new("EQ", 10);
    public static readonly BridgeUnitKind TM = new("TM", 11);
    public static readonly BridgeUnitKind JC = new("JC", 12);
    public static readonly BridgeUnitKind SJF = new("SJF", 13);

    /// <summary>Stay cables: no demo bridge has them, but an imported model may.</summary>
    public static readonly BridgeUnitKind XLS = new("XLS", 15);

    /// <summary>The kinds in the order their type nodes appear under a bridge: foundations up to the deck.</summary>
    public static readonly IReadOnlyList<BridgeUnitKind> Built = [JC, ZJ, CT, TS, EQ, DZ, XL, TM, GL, YZL, GXL, XJL, SJF, QM];
}
