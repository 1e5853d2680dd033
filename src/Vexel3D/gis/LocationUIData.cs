namespace Vexel3D;

/// <summary>The display part of a preset location record; carried, not interpreted.</summary>
[Serializable]
public class LocationUIData
{
    public string assetName = string.Empty;

    public string sceneName = string.Empty;

    public int sceneType;

    public string[] arrayParams = [];

    public bool isBillboard;

    public UITextData title = new();

    public UITextData[] arrayContent = [];
}
