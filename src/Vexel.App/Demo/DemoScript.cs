using System.Globalization;

namespace Vexel.App.Demo;

/// <summary>
/// A file of host messages that the demo host plays into the module, so a session can be replayed, shown and
/// checked headless. One message a line, after the time it is sent at:
/// <code>
/// # comments and empty lines are skipped
/// 120 10101#@30          at frame 120 (frames count from 0)
/// 2.5s 1003              after 2.5 s of the run's time
/// 900 quit               ends the run
/// </code>
/// The message is everything after the time (its data may hold spaces). Lines due in the same frame are sent in
/// file order.
/// </summary>
public sealed class DemoScript
{
    /// <summary>The word that ends the run instead of sending a message.</summary>
    public const string QUIT = "quit";

    private DemoScript(IReadOnlyList<DemoScriptLine> lines)
    {
        Lines = lines;
    }

    public IReadOnlyList<DemoScriptLine> Lines { get; }

    /// <summary>Reads a script file; null, with every fault named by line in <paramref name="errors"/>, when it cannot be played.</summary>
    public static DemoScript? Load(string path, List<string> errors)
    {
        string[] text;
        try
        {
            text = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"The script {path} cannot be read: {ex.Message}");
            return null;
        }

        return Parse(text, errors, path);
    }

    /// <summary>Reads the lines of a script; null, with every fault named by line in <paramref name="errors"/>, when it cannot be played.</summary>
    public static DemoScript? Parse(IReadOnlyList<string> text, List<string> errors, string name = "script")
    {
        var lines = new List<DemoScriptLine>();
        var before = errors.Count;
        for (var i = 0; i < text.Count; i++)
        {
            var line = text[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var space = line.IndexOfAny([' ', '\t']);
            var when = space < 0 ? line : line[..space];
            var message = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            long? frame = null;
            double? seconds = null;
            if (when.EndsWith('s') && double.TryParse(when[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s))
            {
                seconds = s;
            }
            else if (long.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out var f))
            {
                frame = f;
            }
            else
            {
                errors.Add($"{name}:{i + 1}: \"{when}\" is no frame number (120) or seconds (2.5s).");
                continue;
            }

            if (message.Length == 0)
            {
                errors.Add($"{name}:{i + 1}: a host message (code#@data) or \"{QUIT}\" must follow the time.");
                continue;
            }

            var quit = message == QUIT;
            if (!quit && !IsMessage(message))
            {
                errors.Add($"{name}:{i + 1}: \"{message}\" is no host message: it must begin with a command code (a whole number), optionally followed by #@ and data.");
                continue;
            }

            lines.Add(new DemoScriptLine(i + 1, frame, seconds, message, quit));
        }

        return errors.Count > before ? null : new DemoScript(lines);
    }

    private static bool IsMessage(string message)
    {
        var split = message.IndexOf("#@", StringComparison.Ordinal);
        var code = split < 0 ? message : message[..split];
        return code.Length > 0 && code.All(char.IsAsciiDigit);
    }
}
