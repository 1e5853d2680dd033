using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>What the 3D ruler needs: the construction summary and the model's "TunnelInfo" node it is laid on.</summary>
public class UI_BIMTunnel3DData : UIPanelData
{
    public QueryTunnelBuildSummaryResponse? Data;

    public Transform? PivotPoint;
}
