namespace Vexel3D;

/// <summary>One bridge (sub-project) of a project with its units.</summary>
public class QueryBridgeBuildResult
{
    public int group_pid;

    public int group_id;

    public string group_name = string.Empty;

    public int project_unit_id;

    public string project_unit_name = string.Empty;

    /// <summary>Sub-project ID; the key of the camera switch.</summary>
    public int bridge_id;

    public string bridge_part_name = string.Empty;

    /// <summary>Name of this bridge's node under the model's bridge root.</summary>
    public string vexel_flag = string.Empty;

    /// <summary>The bridge's units; the view keeps only those its model has a type node for.</summary>
    public QueryBridgeBuildData[] extra = [];
}
