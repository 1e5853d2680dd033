namespace Vexel3D;

/// <summary>
/// The server operations. Each value's name is the operation name sent after "?op="; the answers of an operation
/// decode into the module's class named like the operation followed by "Response".
/// </summary>
public enum PostUrl
{
    QueryGroupAndProject = 0,
    QueryTunnelBuildSummary = 1,
    QueryBridgeBuild = 2,
    QueryInspectionRectificationUnit = 3,
    QueryTunnel = 4,
}
