using System.Text.Json.Serialization;
using Vexel.Runtime.Json;

namespace Vexel3D;

/// <summary>
/// One node of the organization tree the host hands over, and the data of the chart panel. Read from the host's
/// JSON text: the keys are the field names. A node with a <see cref="subRoot"/> is a group whose sub-tree is drawn
/// inside the group's frame; its <see cref="leaves"/> hang below it like any node's.
/// </summary>
public class UI_NodeData : UIPanelData
{
    /// <summary>The node's ID; every request about the node names it.</summary>
    public int organ_id;

    /// <summary>The display name.</summary>
    public string? organ;

    /// <summary>The parent's ID (carried).</summary>
    public int organ_pid;

    /// <summary>The kind of node; picks the node's background colour.</summary>
    public int organ_type;

    /// <summary>Carried.</summary>
    public string? organ_company;

    /// <summary>Carried.</summary>
    public int account_counts;

    /// <summary>The child nodes, drawn below the node.</summary>
    public List<UI_NodeData>? leaves;

    /// <summary>When present the node is a group and this sub-tree is drawn inside its frame.</summary>
    public UI_NodeData? subRoot;

    /// <summary>Whether the node's leaves are expanded; true when the host leaves it out.</summary>
    public bool bShowChildren = true;

    /// <summary>Whether the node has at least one leaf.</summary>
    [JsonIgnore]
    public bool HasLeaves => leaves is not null && leaves.Exists(static leaf => leaf is not null);

    /// <summary>
    /// The tree in a host's JSON text, or null when the text holds none: empty, "null", not JSON at all, or JSON
    /// that is no tree. Never throws.
    /// </summary>
    public static UI_NodeData? Parse(string? json) =>
        JsonSerialization.TryDeserialize<UI_NodeData>(json, out var tree, out _) ? tree : null;
}
