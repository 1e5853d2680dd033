namespace Vexel3D.Tests;

/// <summary>Small organization trees in the host's JSON form, and builders for trees in code.</summary>
internal static class OrganizationTrees
{
    /// <summary>
    /// 1 with leaves 2 (leaves 4, 5) and 3; 3 is a group whose sub-root 6 has a leaf 7, and it has a leaf 8.
    /// Search order: 1, 2, 4, 5, 3, 6, 7, 8.
    /// </summary>
    public const string Json =
        "{\"organ_id\":1,\"organ\":\"Root\",\"organ_type\":0,\"leaves\":["
        + "{\"organ_id\":2,\"organ\":\"Two\",\"organ_type\":1,\"leaves\":[{\"organ_id\":4,\"organ\":\"Four\"},{\"organ_id\":5,\"organ\":\"Five\"}]},"
        + "{\"organ_id\":3,\"organ\":\"Three\",\"subRoot\":{\"organ_id\":6,\"organ\":\"Six\",\"leaves\":[{\"organ_id\":7,\"organ\":\"Seven\"}]},"
        + "\"leaves\":[{\"organ_id\":8,\"organ\":\"Eight\"}]}]}";

    public static UI_NodeData Node(int id, params UI_NodeData[] leaves) =>
        new() { organ_id = id, organ = "Node " + id, leaves = leaves.Length == 0 ? null : leaves.ToList() };

    public static UI_NodeData Group(int id, UI_NodeData subRoot, params UI_NodeData[] leaves)
    {
        var group = Node(id, leaves);
        group.subRoot = subRoot;
        return group;
    }

    public static UI_NodeData Collapsed(UI_NodeData node)
    {
        node.bShowChildren = false;
        return node;
    }
}
