namespace Vexel.Server.Records;

// Request and answer records of the five operations. Members are written in snake case by the server's JSON
// options (ProjectUnitId is "project_unit_id"), in declaration order, which is the order the module declares.

/// <summary>Body of <c>QueryGroupAndProject</c>: the groups and projects under an organization node.</summary>
public sealed class QueryGroupAndProjectRequest
{
    public int OrganNode { get; set; }

    /// <summary>0 asks for projects of every kind.</summary>
    public int ProjectUnitType { get; set; }
}
