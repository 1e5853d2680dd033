/*
 * Draws one quad over the node's rectangle, shrunk to the texture's proportions when asked, and
 * reports the texture's width and height as its preferred layout size. Setters only mark work as
 * dirty; OnPopulateMesh computes the corners at the next rebuild. A new texture marks the layout
 * as well as the mesh, because the preferred size follows it.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>An image: a texture stretched over the rectangle, or a solid colour without one.</summary>
public class Image : Graphic, ILayoutElement
{
    [SavedField] private bool _preserveAspect;
    [SavedField] private Texture2D? _texture;

    /// <summary>The texture shown; null fills with the colour.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            _texture = value;
            SetVerticesDirty();
            LayoutRefresh.MarkLayoutDirty(RectTransform);
        }
    }

    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => EngineObject.IsAlive(_texture) ? _texture : null;

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        var min = r.Min;
        var max = r.Max;
        // Without a positive width and height on both texture and rectangle the quad keeps the
        // full rectangle, which also keeps zero out of the divisions below.
        if (_preserveAspect && _texture is { Width: > 0, Height: > 0 } && r.Width > 0 && r.Height > 0)
        {
            var aspect = (float)_texture.Width / _texture.Height;
            // A rectangle wider than the texture is narrowed, otherwise its height is cut, and the
            // pivot divides the spare room. A 200 by 100 rectangle with a square texture gives w =
            // 100, and a pivot X of 0.5 moves min.X in by 50.
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                min.X = r.X + ((r.Width - w) * RectTransform.Pivot.X);
                max.X = min.X + w;
            }
            else
            {
                var h = r.Width / aspect;
                min.Y = r.Y + ((r.Height - h) * RectTransform.Pivot.Y);
                max.Y = min.Y + h;
            }
        }

        mesh.AddQuad(min, max, Color, Vector2.Zero, Vector2.One);
    }

    public float MinWidth => 0;

    public float PreferredWidth => _texture?.Width ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => _texture?.Height ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;
}
