namespace Vexel3D;

/// <summary>Construction steps by their display names, stored with each built segment.</summary>
public enum TunnelUnitType_cn
{
    Default = 0,
    上导 = 1,
    下导 = 2,
    仰拱 = 3,
    二衬 = 4,
}
