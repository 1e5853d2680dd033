using System.Text.Json;
using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>A group with its projects, and the organization node it belongs to.</summary>
public sealed class GroupSeed : GroupData
{
    public int OrganNode { get; set; }
}
