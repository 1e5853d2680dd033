namespace Vexel3D;

/// <summary>Platform codes of hosts; the module passes the code on without reading it.</summary>
public enum PlatformType
{
    NORMAL = 1,
    WEB = 2,
    IOS = 3,
    ANDROID = 4,
    VEXEL = 5,
}
