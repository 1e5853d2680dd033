using System.Numerics;
using System.Text;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// Draws the overlay's text commands with the UI's own fonts (Latin and Chinese), from the same glyph atlases the
/// UI's texts use. A command whose font handle is a <see cref="FontChain"/> or <see cref="UiFont"/> is drawn with
/// it; any other handle (a name such as "default") means <see cref="UiFont.Default"/>. Each size drawn gets an
/// atlas rasterised at that whole pixel size and every glyph sits on a whole pixel, so small overlay text stays
/// crisp instead of being a scaled copy of larger glyphs.
/// </summary>
public sealed class UiFontTextDrawer : ITextDrawer
{
    private readonly RaylibGlyphAtlas _glyphs;
    private readonly Func<FontChain> _defaultFonts;

    internal UiFontTextDrawer(RaylibGlyphAtlas glyphs, Func<FontChain>? defaultFonts = null)
    {
        _glyphs = glyphs;
        _defaultFonts = defaultFonts ?? (() => UiFont.Default);
    }

    /// <summary>One character placed: the font that has its glyph and its offset from the text's top-left corner, in whole pixels (y down).</summary>
    public readonly record struct PlacedGlyph(UiFont Font, int Codepoint, float X, float Y);

    /// <summary>The fonts a command's handle stands for.</summary>
    public FontChain FontsOf(object? handle) => handle switch
    {
        FontChain chain => chain,
        UiFont font => font,
        _ => _defaultFonts(),
    };

    /// <summary>
    /// Places the characters of a text at a pixel size: each in the first font of the chain that has it, advancing
    /// by that font's own advance; a line break starts a new line below. Blanks are placed too (nothing is drawn
    /// for them).
    /// </summary>
    public static List<PlacedGlyph> Layout(FontChain fonts, string text, float size)
    {
        var placed = new List<PlacedGlyph>(text.Length);
        var lineHeight = MathF.Round(size * (fonts.Primary.Ascent + fonts.Primary.Descent + fonts.Primary.LineGap));
        var x = 0f;
        var y = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = 0f;
                y += lineHeight;
                continue;
            }

            var font = fonts.Resolve(cp);
            placed.Add(new PlacedGlyph(font, cp, MathF.Round(x), y));
            x += font.Advance(cp) * size;
        }

        return placed;
    }

    public void DrawText(in DrawCommand2D command, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }

        var size = MathF.Max(1f, MathF.Round(command.FontSize > 0 ? command.FontSize : 20f));
        var placed = Layout(FontsOf(command.Font), command.Text, size);
        foreach (var glyph in placed)
        {
            glyph.Font.MarkUsed(glyph.Codepoint);
        }

        var c = command.Color;
        var colour = new Raylib_cs.Color(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), c.ByteOf(3));
        var left = MathF.Round(command.P0.X);
        var top = MathF.Round(screenHeight - command.P0.Y);
        foreach (var glyph in placed)
        {
            if (Rune.IsWhiteSpace(new Rune(glyph.Codepoint)) || !_glyphs.TryGet(glyph.Font, (int)size, out var atlas))
            {
                continue;
            }

            RL.DrawTextCodepoint(atlas, glyph.Codepoint, new Vector2(left + glyph.X, top + glyph.Y), size, colour);
        }
    }
}
