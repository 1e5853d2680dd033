namespace Vexel3D;

/// <summary>
/// The kinds of bridge unit; each code names its type node in a bridge model. Value 14 has no member: use
/// <see cref="BridgeUnitTypes.Code"/>, which prints a value outside the table as its number.
/// </summary>
public enum BridgeUnitType
{
    XBJG = -2,
    SBJG = -1,
    QM = 0,
    ZJ = 1,
    XL = 2,
    CT = 3,
    DZ = 4,
    GL = 5,
    TS = 6,
    XJL = 7,
    YZL = 8,
    GXL = 9,
    EQ = 10,
    TM = 11,
    JC = 12,
    SJF = 13,
    XLS = 15,
    GQ = 16,
}
