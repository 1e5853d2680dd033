namespace Vexel3D;

/// <summary>Construction steps by the codes the tunnel view lays them out with.</summary>
public enum TunnelUnitType_en
{
    Default = 0,

    /// <summary>Upper heading.</summary>
    SD = 1,

    /// <summary>Lower heading.</summary>
    XD = 2,

    /// <summary>Invert.</summary>
    YG = 3,

    /// <summary>Secondary lining.</summary>
    EC = 4,
}
