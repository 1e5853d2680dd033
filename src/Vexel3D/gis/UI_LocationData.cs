namespace Vexel3D;

/// <summary>Preset location records a GIS configuration may carry; nothing shows them.</summary>
public class UI_LocationData : UIPanelData
{
    public UI_Location3DData[] arrayLocationData = [];
}
