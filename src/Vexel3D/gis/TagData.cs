using System.Numerics;

namespace Vexel3D;

/// <summary>
/// A project's 3D location and the address of its BIM configuration, joined to the project by
/// <see cref="project_vexel"/>.
/// </summary>
public class TagData : UIPanelData
{
    public string project_vexel = string.Empty;

    public Vector3 position;

    public Vector3 rotation;

    /// <summary>Camera distance when the project is focused.</summary>
    public float distance;

    /// <summary>Carried, not used.</summary>
    public UIData uiData = new();

    /// <summary>Path of the project's BIM configuration inside the configuration folder.</summary>
    public string urlConfig = string.Empty;

    /// <summary>Set from the matching project when the tags are indexed; a tag matching none keeps what it was read with.</summary>
    public int project_unit_id;

    /// <summary>The sub-unit the host asked for with a progress command.</summary>
    public int unit_id;
}
