namespace Vexel3D;

/// <summary>Safety records of a tunnel as the server may send them; no operation uses them yet.</summary>
public class TunnelSafetyConfig
{
    public int tunnel_id;
    public string pile_start = string.Empty;
    public string pile_end = string.Empty;
    public int project_unit_ida;
    public TunnelSafetyData[] extra = [];
}
