using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>One glyph to draw: its code point, the upper-left corner of its line box at the pen position, size and colour.</summary>
public struct UiGlyph
{
    public int Codepoint;

    /// <summary>The font of the chain that has the glyph (the first font when none has it).</summary>
    public UiFont Font;

    /// <summary>Pen position on the top line of the line box, in canvas space (Y up).</summary>
    public Vector2 Position;

    /// <summary>Font size in canvas units (the em box height the font's ascent and descent span).</summary>
    public float Size;

    public Vector4 Color;
}
