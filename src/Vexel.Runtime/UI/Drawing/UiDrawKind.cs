/*
 * Tells whether a draw command's index range or glyph range applies.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

public enum UiDrawKind
{
    Triangles = 0,
    Glyphs = 1,
}
