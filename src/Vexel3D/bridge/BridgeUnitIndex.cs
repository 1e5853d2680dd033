using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// Finds the nodes of a bridge model by name: a bridge under the bridge root, a type node under a bridge, a unit
/// under a type node. A type node holds hundreds of units, so looking each one up by a walk over its siblings would
/// make the colouring pass quadratic; the units are indexed by name once per type node (the first of a repeated name,
/// as a walk finds it). A hit is checked against the tree, and a miss walks, so a model changed since stays right.
/// </summary>
public sealed class BridgeUnitIndex
{
    private readonly Dictionary<Transform, Dictionary<string, Transform>> m_UnitIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>The unit of that name under the type node, or null.</summary>
    public Transform? FindUnit(Transform typeNode, string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (!m_UnitIndex.TryGetValue(typeNode, out var index))
        {
            index = new Dictionary<string, Transform>(typeNode.ChildCount, StringComparer.Ordinal);
            for (var i = 0; i < typeNode.ChildCount; i++)
            {
                var child = typeNode.GetChild(i);
                index.TryAdd(child.Name, child);
            }

            m_UnitIndex.Add(typeNode, index);
        }

        if (index.TryGetValue(name, out var unit) && unit && ReferenceEquals(unit.Parent, typeNode) && unit.Name == name)
        {
            return unit;
        }

        return FindChild(typeNode, name);
    }

    /// <summary>The first direct child of that exact name, or null.</summary>
    public static Transform? FindChild(Transform parent, string? name)
    {
        if (name is null)
        {
            return null;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Forgets the index (a new model was loaded or the view closed).</summary>
    public void Clear() => m_UnitIndex.Clear();
}
