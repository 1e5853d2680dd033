namespace Vexel3D;

/// <summary>One project as the server lists it.</summary>
public class ProjectData : UIPanelData
{
    public int project_unit_id;
    public string project_unit_name = string.Empty;
    public string longitude = string.Empty;
    public string latitude = string.Empty;
    public string project_pile_prefix = string.Empty;
    public string project_pile_start = string.Empty;
    public string project_pile_end = string.Empty;
    public string project_length = string.Empty;
    public string project_bed = string.Empty;
    public string project_slice = string.Empty;
    public bool is_bim;
    public bool is_show;
    public string project_vexel = string.Empty;

    /// <summary>A <see cref="SceneType"/> number: the kind of project and of the scene that shows it.</summary>
    public int project_unit_type;

    public int project_unit_stage_id;
}
