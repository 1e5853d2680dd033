namespace Vexel3D;

/// <summary>The body of QueryGroupAndProject: the groups and projects under an organization node.</summary>
public class QueryGroupAndProjectRequest
{
    public int organ_node;

    /// <summary>Always 0: every kind of project.</summary>
    public int project_unit_type;
}
