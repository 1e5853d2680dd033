using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>What a <see cref="DrawCommand2D"/> draws.</summary>
public enum DrawCommandKind2D
{
    /// <summary>A quad with four corners, a texture (white when none) and a UV rectangle.</summary>
    Quad,

    /// <summary>A triangle (corners 0..2; UVs from the UV rectangle's bottom-left, top-left and top-right).</summary>
    Triangle,

    /// <summary>A run of text handed to the <see cref="ITextDrawer"/>.</summary>
    Text,
}
