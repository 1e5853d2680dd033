using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Marks its object's renderers for the camera's <see cref="OutlineEffect"/>: while enabled, their silhouette
/// is drawn with colour <see cref="ColorIndex"/> of the effect's palette (0 the first colour, 1 the second).
/// </summary>
public sealed class Outline : Behaviour
{
    [SavedField]
    public int ColorIndex;

    private readonly List<Renderer> _renderers = new();

    /// <summary>The renderers outlined: the object's own and those below it.</summary>
    internal List<Renderer> CollectRenderers()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: false);
        return _renderers;
    }

    protected internal override void OnAttached()
    {
        var registry = RenderWorld.For(SceneObject);
        if (!registry.Outlines.Contains(this))
        {
            registry.Outlines.Add(this);
        }
    }

    protected internal override void OnDetached() => RenderWorld.For(SceneObject).Outlines.Remove(this);
}
