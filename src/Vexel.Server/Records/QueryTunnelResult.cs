/*
 * Describes one tunnel as a row of QueryTunnelResponse, keyed by TunnelId.
 */
namespace Vexel.Server.Records;

public class QueryTunnelResult
{
    public int TunnelId { get; set; }

    public string TunnelPartName { get; set; } = string.Empty;

    public string SubUrlConfig { get; set; } = string.Empty;
}
