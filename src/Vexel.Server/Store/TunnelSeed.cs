using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>A tunnel and the project it belongs to.</summary>
public sealed class TunnelSeed : QueryTunnelResult
{
    public int ProjectUnitId { get; set; }
}
