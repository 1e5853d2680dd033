namespace Vexel3D;

/// <summary>Base of the panel data records; message bodies that panels may also receive derive from it.</summary>
public class UIPanelData : IUIData
{
}
