using System.Globalization;
using System.Text;

namespace Vexel.Runtime.Logging;

/// <summary>
/// Makes text that came from outside (host lines, server answers, request targets) safe to write into a log entry:
/// control characters (line breaks included), the characters that reorder text on screen and those that show as
/// nothing (zero-width spaces, byte order marks and the like) are written as escapes, so such text can neither start
/// a forged entry nor drive a terminal nor hide or disguise what it says; and the text is
/// cut at <see cref="MAX_LOGGED_CHARS"/> with a marker of how much was left out, so input cannot make a log grow
/// with it. Only the log sees this form: what is delivered or answered stays as it came.
/// </summary>
public static class OutsideText
{
    /// <summary>
    /// Characters of outside text kept in one entry: a host command with its data, an answer envelope or a record
    /// fits whole; an organization tree or a bulky answer shows its beginning, enough to tell what it was.
    /// </summary>
    public const int MAX_LOGGED_CHARS = 4096;

    /// <summary>The text as it may be logged (empty for none). Returns the same string when nothing needs changing.</summary>
    public static string ForLog(string? text, int maxChars = MAX_LOGGED_CHARS)
    {
        if (text is null)
        {
            return string.Empty;
        }

        var kept = text.Length <= maxChars ? text.Length : maxChars;
        if (kept < text.Length && kept > 0 && char.IsHighSurrogate(text[kept - 1]))
        {
            kept--;
        }

        var span = text.AsSpan(0, kept);
        var first = IndexOfEscaped(span);
        if (first < 0 && kept == text.Length)
        {
            return text;
        }

        var result = new StringBuilder(kept + 32);
        if (first < 0)
        {
            result.Append(span);
        }
        else
        {
            result.Append(span[..first]);
            AppendEscaped(result, span[first..]);
        }

        var cut = text.Length - kept;
        if (cut > 0)
        {
            result.Append("… [").Append(cut.ToString(CultureInfo.InvariantCulture)).Append(cut == 1 ? " more character]" : " more characters]");
        }

        return result.ToString();
    }

    private static int IndexOfEscaped(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i += CharsAt(text, i))
        {
            if (NeedsEscape(text, i))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Two for a surrogate pair, else one.</summary>
    private static int CharsAt(ReadOnlySpan<char> text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;

    /// <summary>
    /// Whether the character at <paramref name="i"/> is one a reader could not see for what it is: controls (C0, C1,
    /// DEL), every format character (the bidirectional marks, embeddings, overrides and isolates; zero-width spaces
    /// and joiners; the byte order mark U+FEFF; invisible operators; tag characters), line and paragraph separators,
    /// a surrogate with no partner, the fillers that draw as blank letters, and variation selectors (which draw as
    /// nothing and can carry hidden bytes).
    /// </summary>
    private static bool NeedsEscape(ReadOnlySpan<char> text, int i)
    {
        var c = text[i];
        if (c < '\u007F')
        {
            return c < ' ';
        }

        if (char.IsSurrogate(c))
        {
            return CharsAt(text, i) == 1 || IsInvisible(new Rune(c, text[i + 1]));
        }

        return IsInvisible(new Rune(c));
    }

    private static bool IsInvisible(Rune rune)
    {
        var value = rune.Value;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            || value is 0x115F or 0x1160 or 0x3164 or 0xFFA0
            || (value >= 0x180B && value <= 0x180F) || (value >= 0xFE00 && value <= 0xFE0F) || (value >= 0xE0100 && value <= 0xE01EF);
    }

    private static void AppendEscaped(StringBuilder result, ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i += CharsAt(text, i))
        {
            var c = text[i];
            if (!NeedsEscape(text, i))
            {
                result.Append(text.Slice(i, CharsAt(text, i)));
                continue;
            }

            switch (c)
            {
                case '\n':
                    result.Append("\\n");
                    break;
                case '\r':
                    result.Append("\\r");
                    break;
                case '\t':
                    result.Append("\\t");
                    break;
                case <= '\u00FF':
                    result.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    break;
                default:
                    if (CharsAt(text, i) == 2)
                    {
                        result.Append("\\U").Append(char.ConvertToUtf32(c, text[i + 1]).ToString("X8", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        result.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }

                    break;
            }
        }
    }
}
