using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexel3D;
using Vexel.Runtime.Json;
using Vexel.Runtime.Logging;

namespace Vexel.App.Demo;

/// <summary>
/// The organization tree the demo host owns and edits as a host app would. The module never edits the tree: it
/// names the selected node in EditNodeData, AddSubNode, SetNodeGroup or RemoveSelectedNode (and sends
/// BackPreviousNode without one); the host changes its tree (rename, add a child, wrap the node in a group,
/// remove it, or undo its last change) and answers with RefreshOrganizationData carrying the whole tree again.
/// Main thread only.
/// </summary>
public sealed class DemoOrganization
{
    /// <summary>How many earlier trees are kept for going back.</summary>
    public const int MAX_HISTORY = 32;

    // Absent members stay absent in the text, as a host leaves them out.
    private static readonly JsonSerializerOptions WriteOptions = new(JsonSerialization.Options)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly List<string> _history = new();
    private UI_NodeData _tree;
    private int _nextId;

    public DemoOrganization()
    {
        _tree = DemoOrganizationTree.Create();
        _nextId = MaxId(_tree) + 1;
    }

    /// <summary>The tree as the host sends it: minified JSON on one line.</summary>
    public string Json => JsonSerializer.Serialize(_tree, WriteOptions);

    /// <summary>The tree the host holds now.</summary>
    public UI_NodeData Tree => _tree;

    /// <summary>What the host last did to its tree, for the demo's display and the log.</summary>
    public string? LastChange { get; private set; }

    /// <summary>
    /// RefreshOrganizationData with the changed tree for an edit command about a node ("code#@id" already split),
    /// or null when the command is no edit command or names no node of the tree.
    /// </summary>
    public string? AnswerTo(APICommand command, string data)
    {
        var answer = Answer(command, data);
        if (LastChange is not null && IsOrganizationCommand(command))
        {
            Log.Info("Demo host: " + LastChange);
        }

        return answer;
    }

    private static bool IsOrganizationCommand(APICommand command) =>
        command is APICommand.EditNodeData or APICommand.AddSubNode or APICommand.SetNodeGroup or APICommand.RemoveSelectedNode or APICommand.BackPreviousNode;

    private string? Answer(APICommand command, string data)
    {
        if (command == APICommand.BackPreviousNode)
        {
            return Back();
        }

        if (!IsOrganizationCommand(command))
        {
            return null;
        }

        if (!int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !TryLocate(_tree, null, n => n.organ_id == id, out var node, out var parent))
        {
            LastChange = "No node " + data + " in the host's tree";
            return null;
        }

        var before = Json;
        var changed = command switch
        {
            APICommand.EditNodeData => Rename(node),
            APICommand.AddSubNode => AddChild(node),
            APICommand.SetNodeGroup => WrapInGroup(node, parent),
            _ => Remove(node, parent),
        };
        if (!changed)
        {
            return null;
        }

        Remember(before);
        return Refresh();
    }

    private string? Back()
    {
        if (_history.Count == 0)
        {
            LastChange = "Nothing to go back to";
            return null;
        }

        var previous = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        _tree = UI_NodeData.Parse(previous) ?? _tree;
        LastChange = "Went back to the tree before the last change";
        return Refresh();
    }

    private bool Rename(UI_NodeData node)
    {
        const string mark = "（已修改）";
        var name = node.organ ?? string.Empty;
        node.organ = name.EndsWith(mark, StringComparison.Ordinal) ? name[..^mark.Length] : name + mark;
        LastChange = "Renamed node " + node.organ_id + " to " + node.organ;
        return true;
    }

    private bool AddChild(UI_NodeData node)
    {
        var child = new UI_NodeData
        {
            organ_id = _nextId++,
            organ = "新建部门 " + (_nextId - 1).ToString(CultureInfo.InvariantCulture),
            organ_pid = node.organ_id,
            organ_type = (node.organ_type + 1) % 8,
            organ_company = node.organ_company,
        };
        (node.leaves ??= new List<UI_NodeData>()).Add(child);
        node.bShowChildren = true;
        LastChange = "Added node " + child.organ_id + " under node " + node.organ_id;
        return true;
    }

    private bool WrapInGroup(UI_NodeData node, UI_NodeData? parent)
    {
        if (node.subRoot is not null)
        {
            LastChange = "Node " + node.organ_id + " is a group already";
            return false;
        }

        if (parent is not null && ReferenceEquals(parent.subRoot, node))
        {
            // A group framing a group would draw both frames on the same spot.
            LastChange = "Node " + node.organ_id + " is framed by group " + parent.organ_id + " already";
            return false;
        }

        var group = new UI_NodeData
        {
            organ_id = _nextId++,
            organ = (node.organ ?? "分组") + " 组",
            organ_pid = node.organ_pid,
            organ_type = node.organ_type,
            organ_company = node.organ_company,
            subRoot = node,
        };
        Replace(parent, node, group);
        LastChange = "Put node " + node.organ_id + " into the new group " + group.organ_id;
        return true;
    }

    private bool Remove(UI_NodeData node, UI_NodeData? parent)
    {
        if (parent is null)
        {
            LastChange = "The root of the tree stays";
            return false;
        }

        if (ReferenceEquals(parent.subRoot, node))
        {
            // A group is the frame around its sub-root: without it the group goes too.
            TryLocate(_tree, null, n => ReferenceEquals(n, parent), out _, out var grandParent);
            return Remove(parent, grandParent);
        }

        parent.leaves!.Remove(node);
        LastChange = "Removed node " + node.organ_id;
        return true;
    }

    private void Replace(UI_NodeData? parent, UI_NodeData node, UI_NodeData with)
    {
        if (parent is null)
        {
            _tree = with;
        }
        else if (ReferenceEquals(parent.subRoot, node))
        {
            parent.subRoot = with;
        }
        else
        {
            var leaves = parent.leaves!;
            leaves[leaves.IndexOf(node)] = with;
        }
    }

    private string Refresh()
    {
        var json = Json;
        return ((int)APICommand.RefreshOrganizationData).ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + json;
    }

    private void Remember(string tree)
    {
        if (_history.Count == MAX_HISTORY)
        {
            _history.RemoveAt(0);
        }

        _history.Add(tree);
    }

    /// <summary>The first node the test accepts in the module's search order (the node, its sub-root, its leaves), with its parent.</summary>
    private static bool TryLocate(UI_NodeData current, UI_NodeData? parent, Func<UI_NodeData, bool> match, out UI_NodeData node, out UI_NodeData? nodeParent)
    {
        if (match(current))
        {
            node = current;
            nodeParent = parent;
            return true;
        }

        if (current.subRoot is not null && TryLocate(current.subRoot, current, match, out node, out nodeParent))
        {
            return true;
        }

        foreach (var leaf in current.leaves ?? [])
        {
            if (leaf is not null && TryLocate(leaf, current, match, out node, out nodeParent))
            {
                return true;
            }
        }

        node = null!;
        nodeParent = null;
        return false;
    }

    private static int MaxId(UI_NodeData node)
    {
        var max = node.organ_id;
        if (node.subRoot is not null)
        {
            max = Math.Max(max, MaxId(node.subRoot));
        }

        foreach (var leaf in node.leaves ?? [])
        {
            if (leaf is not null)
            {
                max = Math.Max(max, MaxId(leaf));
            }
        }

        return max;
    }
}
