namespace Vexel3D;

/// <summary>The body of QueryTunnel: which tunnel's configuration to look up.</summary>
public class QueryTunnelRequest
{
    /// <summary>The tag's unit ID.</summary>
    public int tunnel_id;
}
