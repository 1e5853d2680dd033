namespace Vexel3D;

/// <summary>Name and layer of a sub-panel, for panels that keep their own children; the UI manager does not use it.</summary>
public class SubPanelInfo
{
    public string PanelName = string.Empty;

    public UILevel Level;
}
