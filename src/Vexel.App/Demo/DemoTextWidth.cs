using System.Text;
using Vexel.Runtime.UI;

namespace Vexel.App.Demo;

/// <summary>
/// Widths of the demo face's texts in the UI's fonts, which draw them: a Chinese character is about twice as wide
/// as a Latin one, so a line cut to a number of characters can still run past its panel.
/// </summary>
public static class DemoTextWidth
{
    /// <summary>The width in pixels of a one-line text at a pixel size.</summary>
    public static float Of(string text, float size, FontChain? fonts = null)
    {
        fonts ??= UiFont.Default;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += fonts.Resolve(rune.Value).Advance(rune.Value) * size;
        }

        return width;
    }

    /// <summary>The text, or as much of its start as fits <paramref name="width"/> pixels with "..." marking the cut.</summary>
    public static string Fit(string text, float width, float size, FontChain? fonts = null)
    {
        fonts ??= UiFont.Default;
        if (Of(text, size, fonts) <= width)
        {
            return text;
        }

        var room = width - Of("...", size, fonts);
        var kept = new StringBuilder();
        var used = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            used += fonts.Resolve(rune.Value).Advance(rune.Value) * size;
            if (used > room)
            {
                break;
            }

            kept.Append(rune.ToString());
        }

        return kept + "...";
    }
}
