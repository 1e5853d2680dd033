namespace Vexel3D;

/// <summary>One tunnel of a QueryTunnel answer: where its scene configuration lives.</summary>
public class QueryTunnelResult
{
    public int tunnel_id;

    /// <summary>The tunnel's name, written into the error when it has no configuration.</summary>
    public string tunnel_part_name = string.Empty;

    /// <summary>Path of the tunnel's configuration under the configuration folder.</summary>
    public string sub_url_config = string.Empty;
}
