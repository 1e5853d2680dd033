using System.Numerics;

namespace Vexel3D;

/// <summary>
/// Where the minimap marks the project: the marker's anchored position on the map image, in the image's pixels
/// (keys "x" and "y"). Carried as <c>minimapData</c> by the BIM configurations.
/// </summary>
public class UI_MinimapData : UIPanelData
{
    public Vector2 mapPosition;
}
