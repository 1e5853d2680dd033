/*
 * Summarizes one tunnel as a row of QueryTunnelBuildSummaryResponse, with its descriptive values
 * as text and its progress stretches nested in Extra.
 */
namespace Vexel.Server.Records;

public sealed class TunnelBuildSummaryResult
{
    public int TunnelId { get; set; }

    public string Important { get; set; } = string.Empty;

    public string Intro { get; set; } = string.Empty;

    public string LrLine { get; set; } = string.Empty;

    public string TunnelIo { get; set; } = string.Empty;

    public string TunnelCycleStart { get; set; } = string.Empty;

    public string TunnelCycleEnd { get; set; } = string.Empty;

    public string TunnelCycleTime { get; set; } = string.Empty;

    public string PileStart { get; set; } = string.Empty;

    public string PileEnd { get; set; } = string.Empty;

    public string PileLength { get; set; } = string.Empty;

    public string TunnelPartName { get; set; } = string.Empty;

    public string VexelFlag { get; set; } = string.Empty;

    /// <summary>
    /// The final "a" reaches the JSON key, project_unit_ida, so tidying the name would break
    /// readers of that key.
    /// </summary>
    public int ProjectUnitIda { get; set; }

    public string PileUnitPrefix { get; set; } = string.Empty;

    /// <summary>
    /// An empty list by default, so a tunnel without progress is written as [] rather than null.
    /// </summary>
    public List<TunnelProgressData> Extra { get; set; } = new();
}
