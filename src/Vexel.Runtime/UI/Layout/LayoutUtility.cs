/*
 * Answers what minimum, preferred or flexible size a node asks for on an axis. The public getters
 * pass a selector to Get, which scans the node's components and settles competing opinions by
 * priority. Layout groups call it for their children, SizeFitter for its own node, and LayoutGroup
 * uses IsIgnored to choose which children take part.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Reads the layout sizes of a node from the layout elements on it.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is the width; any other value is treated as the height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0));

    /// <summary>
    /// A node that states only a minimum height of 50 therefore also prefers 50, which lets groups
    /// interpolate from minimum to preferred without going backwards.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>Whether layout groups skip the node (inactive, or a layout element says to ignore it).</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return true;
        }

        var element = rect.SceneObject.GetComponent<LayoutElement>();
        // The pattern fails on null and on a disabled element, so in both cases the node stays in
        // the layout.
        return element is { IsActiveAndEnabled: true, IgnoreLayout: true };
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> selector, float fallback)
    {
        var best = fallback;
        // Starts at the lowest priority so that the first opinion replaces the fallback.
        var bestPriority = int.MinValue;
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i].IsDestroyed)
            {
                continue;
            }

            // Layout elements that are not behaviours have no enabled state and pass this test.
            if (components[i] is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var value = selector(element);
            // This test comes before the priority check so that a high-priority element without an
            // opinion does not hide a lower one. With -1 at priority 1 and 200 at priority 0, the
            // result is 200.
            if (value < 0)
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best)
            {
                // Equal priorities go to the larger value: 80 and 120 give 120, whatever the
                // component order.
                best = value;
            }
        }

        return best;
    }
}
