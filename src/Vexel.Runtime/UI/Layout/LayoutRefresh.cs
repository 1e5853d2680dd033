using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Queues layout work for the frame's layout pass.</summary>
public static class LayoutRefresh
{
    /// <summary>
    /// Marks the layout of a node dirty: the layout groups and size fitters on it rerun, and so do the layout
    /// groups above it whose sizes may depend on it.
    /// </summary>
    public static void MarkLayoutDirty(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed || !rect.IsAttached)
        {
            return;
        }

        EnqueueControllers(rect);
        MarkParentLayoutDirty(rect);
    }

    /// <summary>Runs the frame's layout pass now, for code that must read final placement before the frame's pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        MarkLayoutDirty(rect);
        UiSystem.ForWorld(rect.SceneObject.World).RunLayout();
    }

    internal static void MarkParentLayoutDirty(RectTransform rect)
    {
        EnqueueFitters(rect);
        for (var parent = rect.ParentRect; parent is not null; parent = parent.ParentRect)
        {
            if (!EnqueueControllers(parent))
            {
                break;
            }
        }
    }

    private static bool EnqueueControllers(RectTransform rect)
    {
        var any = false;
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && !group.IsDestroyed)
            {
                any = true;
                Enqueue(group, rect);
            }
            else if (components[i] is SizeFitter fitter && !fitter.IsDestroyed)
            {
                Enqueue(fitter, rect);
            }
        }

        return any;
    }

    private static void EnqueueFitters(RectTransform rect)
    {
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SizeFitter fitter && !fitter.IsDestroyed)
            {
                Enqueue(fitter, rect);
            }
        }
    }

    private static void Enqueue(ILayoutController controller, RectTransform rect)
    {
        if (controller.LayoutQueued)
        {
            return;
        }

        controller.LayoutQueued = true;
        UiSystem.ForWorld(rect.SceneObject.World).EnqueueLayout(controller);
    }

    internal static int DepthOf(Transform node)
    {
        var depth = 0;
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }
}
