namespace Vexel3D;

/// <summary>The body of QueryBridgeBuild; a zero member does not filter. Serialized in field order.</summary>
public class QueryBridgeBuildRequest
{
    public int group_pid;

    public int project_unit_stage_id;

    public int project_unit_id;

    public int bridge_id;
}
