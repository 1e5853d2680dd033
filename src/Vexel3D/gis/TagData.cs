using System.Numerics;

namespace Vexel3D;

/// <summary>
/// A project's 3D location and the address of its BIM configuration, joined to the project by
/// <see cref="project_vexel"/>. The display record a tag may carry joins it with the location panels.
/// </summary>
public class TagData : UIPanelData
{
    public string project_vexel = string.Empty;

    public Vector3 position;

    public Vector3 rotation;

    public float distance;

    /// <summary>Path of the project's BIM configuration inside the configuration folder.</summary>
    public string urlConfig = string.Empty;

    public int project_unit_id;

    public int unit_id;
}
