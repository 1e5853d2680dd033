using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its own rectangle.</summary>
public sealed class RectMask : Behaviour, IRectChangeListener
{
    /// <summary>The clip rectangle in the space of a canvas node, given the node-to-canvas matrix.</summary>
    internal UiRect ClipIn(Matrix4x4 toCanvas)
    {
        var r = ((RectTransform)Transform).Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toCanvas);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toCanvas);
        var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), toCanvas);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), toCanvas);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>Whether a world point (on the mask's plane) lies inside the mask's rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var rect = (RectTransform)Transform;
        var local = rect.InverseTransformPoint(world);
        return rect.Rect.Contains(new Vector2(local.X, local.Y));
    }

    void IRectChangeListener.OnRectChanged(bool sizeChanged) => Dirty();

    private void Dirty()
    {
        if (IsAttached && SceneObject.Transform is RectTransform rect)
        {
            rect.Canvas?.MarkDrawDirty();
        }
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
