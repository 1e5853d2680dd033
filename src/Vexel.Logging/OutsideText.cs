using System.Globalization;
using System.Text;

namespace Vexel.Runtime.Logging;

/// <summary>
/// Makes text that came from outside (host lines, server answers, request targets) safe to write into a log entry:
/// control characters (line breaks included) and the characters that reorder text on screen are written as
/// escapes, so such text can neither start a forged entry nor drive a terminal or hide what it says; and the text is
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
            foreach (var c in span[first..])
            {
                AppendEscaped(result, c);
            }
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
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>C0 and C1 controls, DEL, the line and paragraph separators, and the bidirectional marks, embeddings, overrides and isolates.</summary>
    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c is '\u061C' or '\u200E' or '\u200F' or '\u2028' or '\u2029'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static void AppendEscaped(StringBuilder result, char c)
    {
        if (!NeedsEscape(c))
        {
            result.Append(c);
            return;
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
                result.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                break;
        }
    }
}
