namespace Vexel3D;

/// <summary>The side of a twin bridge; declared with the bridge records and used by no operation.</summary>
public enum BridgeSide
{
    None = 0,
    Left = 1,
    Right = 2,
}
