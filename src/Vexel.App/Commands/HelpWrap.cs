using System.Text;

namespace Vexel.App.Commands;

/// <summary>Wraps text at spaces to <see cref="CommandLine.HELP_WIDTH"/> columns for the parts of the help we write ourselves.</summary>
public static class HelpWrap
{
    /// <summary>The text in lines of at most the help width (a single longer word stands alone), the first with
    /// <paramref name="indent"/>, the later ones with <paramref name="hanging"/>; every line ends in a newline.</summary>
    public static string Lines(string text, string indent, string? hanging = null)
    {
        hanging ??= indent;
        var result = new StringBuilder();
        var line = new StringBuilder(indent);
        var lineHasWord = false;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (lineHasWord && line.Length + 1 + word.Length > CommandLine.HELP_WIDTH)
            {
                result.AppendLine(line.ToString());
                line.Clear().Append(hanging);
                lineHasWord = false;
            }

            if (lineHasWord)
            {
                line.Append(' ');
            }

            line.Append(word);
            lineHasWord = true;
        }

        result.AppendLine(line.ToString());
        return result.ToString();
    }
}
