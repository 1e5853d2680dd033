using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>A run of triangles with one texture, or of glyphs, under one clip rectangle.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture2D? Texture;
    public int IndexStart;
    public int IndexCount;
    public int GlyphStart;
    public int GlyphCount;
    public bool Clipped;

    /// <summary>The clip rectangle in canvas space; only when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
}
