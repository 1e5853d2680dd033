namespace Vexel3D;

/// <summary>The display texts a bridge configuration may carry; the format keeps them, nothing shows them.</summary>
public class UI_BIMBridgeData : UIPanelData
{
    public string projectName = string.Empty;

    public string pile = string.Empty;

    public string length = string.Empty;

    public BIMBridgeLocationData[] arrayBridgeLocationData = [];
}
