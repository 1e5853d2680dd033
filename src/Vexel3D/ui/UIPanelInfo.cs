namespace Vexel3D;

/// <summary>What it takes to reopen a panel: its name, its layer and the data it had when it was last closed.</summary>
public class UIPanelInfo
{
    public IUIData? UIData;

    public UILevel Level;

    public string PanelName = string.Empty;
}
