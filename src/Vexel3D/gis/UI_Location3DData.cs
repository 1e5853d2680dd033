using System.Numerics;

namespace Vexel3D;

/// <summary>One preset location record of a GIS configuration; carried, not shown.</summary>
public class UI_Location3DData : UIPanelData
{
    public string num = string.Empty;

    public Vector3 position;

    public Vector3 rotation;

    public float distance;

    public LocationUIData uiData = new();
}
