using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// The demo host's organization tree: the group company (organization 1) with its two construction sections 101
/// and 102 of the server's demo dataset, departments below them in every node kind from 0 to 7, a supervision
/// group framing its own sub-tree with a team below it, and the second section handed over collapsed.
/// </summary>
public static class DemoOrganizationTree
{
    public const string COMPANY = "维克塞尔示范建设集团";

    public static UI_NodeData Create() =>
        Node(1, COMPANY, 0, 0, 3,
            Node(101, "东线一标项目部", 1, 1, 1,
                Node(1011, "工程技术部", 2, 101, 4),
                Node(1012, "安全质量部", 3, 101, 3),
                Node(1013, "中心试验室", 4, 101, 2),
                Group(
                    Node(200, "驻地监理组", 5, 101, 0),
                    Node(201, "总监办", 5, 200, 2,
                        Node(2011, "监理一组", 6, 201, 3),
                        Node(2012, "监理二组", 7, 201, 3)),
                    Node(202, "测量监理队", 2, 200, 2))),
            Collapsed(Node(102, "西线二标项目部", 1, 1, 1,
                Node(1021, "桥梁工区", 6, 102, 5),
                Node(1022, "隧道工区", 7, 102, 6))));

    private static UI_NodeData Node(int id, string name, int kind, int parentId, int accounts, params UI_NodeData[] leaves) => new()
    {
        organ_id = id,
        organ = name,
        organ_pid = parentId,
        organ_type = kind,
        organ_company = COMPANY,
        account_counts = accounts,
        leaves = leaves.ToList(),
    };

    private static UI_NodeData Group(UI_NodeData group, UI_NodeData subRoot, params UI_NodeData[] leaves)
    {
        group.subRoot = subRoot;
        group.leaves = leaves.ToList();
        return group;
    }

    private static UI_NodeData Collapsed(UI_NodeData node)
    {
        node.bShowChildren = false;
        return node;
    }
}
