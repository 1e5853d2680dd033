namespace Vexel3D;

/// <summary>Data of the beam yard's back-button panel; it carries nothing.</summary>
public class UI_BIMBeamData : UIPanelData
{
}
