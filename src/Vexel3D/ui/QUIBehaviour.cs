namespace Vexel3D;

/// <summary>A panel base under another name, for panel classes that prefer it.</summary>
public abstract class QUIBehaviour : UIPanel
{
}
