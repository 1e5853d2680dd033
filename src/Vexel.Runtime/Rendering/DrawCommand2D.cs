using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// One entry of a <see cref="DrawList2D"/>. Positions are screen pixels with the origin at the bottom-left
/// of the window and y up. Corners of a quad run bottom-left, bottom-right, top-right, top-left.
/// </summary>
public struct DrawCommand2D
{
    public DrawCommandKind2D Kind;

    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;

    /// <summary>Part of the texture mapped onto the quad, in UV units (v = 0 at the bottom of the image).</summary>
    public Rect Uv;

    /// <summary>Multiplies the texture (or is the colour of an untextured quad, or the text colour).</summary>
    public Color Color;

    public Texture2D? Texture;

    /// <summary>Pixels outside this rectangle are not touched; null draws unclipped.</summary>
    public Rect? Scissor;

    /// <summary>For text: the font as its owner knows it (an opaque handle to the renderer).</summary>
    public object? Font;

    public string? Text;

    /// <summary>For text: the size in pixels.</summary>
    public float FontSize;

    /// <summary>For text: P0 is the top-left corner of the first line (in the list's bottom-left space); the owner of fonts may use this freely.</summary>
    public object? TextLayout;
}
