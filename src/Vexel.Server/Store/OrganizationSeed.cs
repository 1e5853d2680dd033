using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>An organization at the top of the tree; its groups name it as their <c>organ_node</c>.</summary>
public sealed class OrganizationSeed
{
    public int OrganId { get; set; }

    public string Organ { get; set; } = string.Empty;
}
