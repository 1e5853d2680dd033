namespace Vexel3D;

/// <summary>User rights by view; nothing in the module checks them.</summary>
public enum UserRights
{
    GIS = 0,
    Tunnel = 1,
    Bridge = 2,
}
