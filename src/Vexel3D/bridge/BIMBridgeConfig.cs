namespace Vexel3D;

/// <summary>The configuration document of a bridge project's scene.</summary>
public class BIMBridgeConfig : BIMConfig
{
    /// <summary>Display texts the document may carry; read and kept, not shown.</summary>
    public UI_BIMBridgeData uiData = new();
}
