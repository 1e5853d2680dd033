namespace Vexel.Server.Records;

/// <summary>Body of <c>QueryTunnel</c>; tunnel 0 asks for every tunnel.</summary>
public sealed class QueryTunnelRequest
{
    public int TunnelId { get; set; }
}
