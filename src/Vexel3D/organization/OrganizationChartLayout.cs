using System.Numerics;

namespace Vexel3D;

/// <summary>
/// The size of a node of the organization chart from the shape of its sub-tree. A node stands in a grid of cells
/// the size of the node template, with the template's spacing between cells in both directions: its breadth is how
/// many cells wide its drawing is, its depth how many rows deep. A group adds no row of its own (its sub-root's rows
/// stand in its place) and its leaves hang below them. Collapsed nodes count as leaves.
/// </summary>
public static class OrganizationChartLayout
{
    /// <summary>
    /// 1; with expanded leaves, the larger of 1 and the sum of the leaves' breadths; with a sub-root, the larger of
    /// that and the sub-root's breadth.
    /// </summary>
    public static int Breadth(UI_NodeData? data)
    {
        if (data is null)
        {
            return 0;
        }

        var breadth = 1;
        if (data.bShowChildren && data.leaves is { Count: > 0 } leaves)
        {
            var sum = 0;
            foreach (var leaf in leaves)
            {
                sum += Breadth(leaf);
            }

            breadth = Math.Max(1, sum);
        }

        if (data.subRoot is not null)
        {
            breadth = Math.Max(breadth, Breadth(data.subRoot));
        }

        return breadth;
    }

    /// <summary>The deepest expanded leaf's depth (0 without one), plus the sub-root's depth for a group or 1 for a plain node.</summary>
    public static int Depth(UI_NodeData? data)
    {
        if (data is null)
        {
            return 0;
        }

        var depth = 0;
        if (data.bShowChildren && data.leaves is { Count: > 0 } leaves)
        {
            foreach (var leaf in leaves)
            {
                depth = Math.Max(depth, Depth(leaf));
            }
        }

        return depth + (data.subRoot is not null ? Depth(data.subRoot) : 1);
    }

    /// <summary>
    /// The node's size: (W × b + S × (b − 1), H × d + S × (d − 1)) for the template size (W, H), the spacing S, the
    /// breadth b and the depth d.
    /// </summary>
    public static Vector2 NodeSize(UI_NodeData? data, Vector2 templateSize, float spacing)
    {
        var b = Breadth(data);
        var d = Depth(data);
        return new Vector2((templateSize.X * b) + (spacing * (b - 1)), (templateSize.Y * d) + (spacing * (d - 1)));
    }
}
