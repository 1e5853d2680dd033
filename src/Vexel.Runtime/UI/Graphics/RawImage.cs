/*
 * Draws one quad over the whole rectangle, its corners sampling the corners of the UV rectangle,
 * so the texture stretches without regard to its aspect. Both setters ignore an unchanged value
 * and otherwise leave the new mesh to the next rebuild.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>A texture with a UV rectangle (the part of the texture shown, in 0..1 texture space).</summary>
public class RawImage : Graphic
{
    [SavedField] private UiRect _uvRect = new(0, 0, 1, 1);
    [SavedField] private Texture2D? _texture;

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
        }
    }

    public UiRect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value)
            {
                return;
            }

            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A texture that is no longer alive counts as none, so the quad falls back to solid colour.
    /// </summary>
    public override Texture2D? MainTexture => EngineObject.IsAlive(_texture) ? _texture : null;

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Color, _uvRect.Min, _uvRect.Max);
    }
}
