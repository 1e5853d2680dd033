namespace Vexel3D;

/// <summary>One entry of a tunnel's construction summary, with the built segments of every construction step.</summary>
public class TunnelBuildSummaryResult
{
    public int tunnel_id;

    /// <summary>Carried, not used.</summary>
    public string important = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string intro = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string lr_line = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string tunnel_io = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string tunnel_cycle_start = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string tunnel_cycle_end = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string tunnel_cycle_time = string.Empty;

    /// <summary>Pile string of the tunnel's start ("20+100"); the first entry's is the tunnel start.</summary>
    public string pile_start = string.Empty;

    /// <summary>Pile string of the tunnel's end; the first entry's is the tunnel end.</summary>
    public string pile_end = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string pile_length = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string tunnel_part_name = string.Empty;

    /// <summary>Carried, not used.</summary>
    public string vexel_flag = string.Empty;

    /// <summary>Carried, not used.</summary>
    public int project_unit_ida;

    /// <summary>Written before the pile strings of the 3D ruler ("ZK").</summary>
    public string pile_unit_prefix = string.Empty;

    /// <summary>The built segments.</summary>
    public TunnelProgressData[]? extra = [];
}
