namespace Vexel.Content.Generators.Bridge;

/// <summary>
/// A demo bridge project: its model template, its configuration document and its bridges, with the identifiers
/// of the demo organization (<see cref="ProjectUnitId"/> and the group) so models, documents and data agree.
/// </summary>
public sealed record BridgeProject(
    string TemplateName,
    string ConfigFile,
    int ProjectUnitId,
    string ProjectName,
    int GroupPid,
    int GroupId,
    string GroupName,
    IReadOnlyList<BridgeLayout> Bridges);
