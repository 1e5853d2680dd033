namespace Vexel3D;

/// <summary>
/// The inspections of one unit (a bridge or a tunnel) between its start and end piles. Each view takes only the
/// entries of its own <see cref="project_unit_type"/>.
/// </summary>
public class InspectionData
{
    public int unit_id;

    /// <summary>Bridges: name of the bridge's node under the bridge root.</summary>
    public string vexel_flag = string.Empty;

    /// <summary>2 for a bridge, 1 for a tunnel.</summary>
    public SceneType project_unit_type;

    public string pile_start = string.Empty;

    public string pile_end = string.Empty;

    public Inspection?[] safety_inspections = [];

    public Inspection?[] quality_inspections = [];
}
