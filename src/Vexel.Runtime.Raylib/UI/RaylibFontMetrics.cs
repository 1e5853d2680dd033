using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// The glyph metrics the window's atlases are made of (<see cref="RaylibGlyphAtlas"/> builds them from the same call),
/// read on the processor alone so they can be compared with the runtime's own measure without a window. Thread-safe
/// in that it shares nothing; the native call allocates and frees its own data.
/// </summary>
public static class RaylibFontMetrics
{
    /// <summary>One glyph as raylib rasterises it: its advance, its box's top below the line's top, and its box's height, in pixels.</summary>
    public readonly record struct Glyph(int Codepoint, int Advance, int OffsetY, int Height);

    /// <summary>The glyphs of the codepoints at a pixel size (the span from ascent to descent); null when the file gives none.</summary>
    public static unsafe Glyph[]? Measure(byte[] fontFile, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        ArgumentNullException.ThrowIfNull(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* points = codepoints)
        {
            glyphs = RL.LoadFontData(data, fontFile.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        try
        {
            var result = new Glyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                result[i] = new Glyph(glyphs[i].Value, glyphs[i].AdvanceX, glyphs[i].OffsetY, glyphs[i].Image.Height);
            }

            return result;
        }
        finally
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
