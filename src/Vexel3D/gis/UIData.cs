using System.Numerics;

namespace Vexel3D;

/// <summary>The display record a tag carries; accepted, not interpreted.</summary>
[Serializable]
public class UIData
{
    public string assetName = string.Empty;

    public string sceneName = string.Empty;

    public int sceneType;

    public string[] arrayParams = [];

    public bool isBillboard;

    public Vector2 mapPosition;
}
