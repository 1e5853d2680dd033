namespace Vexel.App.Demo;

/// <summary>
/// Every key of the demo with what it does, in one list: the window's key lines, the key overlay and the demo
/// command's help all show this, so none of them leaves a key out.
/// </summary>
public static class DemoKeys
{
    /// <summary>The keys in the order they are shown: the GIS and camera keys first, then the scenes, then the host's own.</summary>
    public static IReadOnlyList<(string Keys, string Action)> All { get; } =
    [
        ("F", "next project"),
        ("G", "back to GIS"),
        ("T", "terrain on/off"),
        ("R", "reset camera"),
        ("V", "fit the project in view"),
        ("O", "organization chart"),
        ("E", "enter bridge"),
        ("B", "next bridge"),
        ("C", "complete model"),
        ("U/Y", "tunnel forward/reverse"),
        ("1/0", "tunnel near view on/off"),
        ("J", "beam yard"),
        ("Esc", "close the top panel"),
        ("Enter or `", "command line"),
        ("F1", "dialogue band"),
        ("?", "all keys"),
    ];

    /// <summary>The keys as "K action" items, for the key lines and the help.</summary>
    public static IEnumerable<string> Items() => All.Select(k => k.Keys + " " + k.Action);

    /// <summary>The keys as one sentence, for the demo command's help.</summary>
    public static string Sentence() => string.Join(", ", Items()) + ".";

    /// <summary>
    /// The keys packed into lines no wider than <paramref name="maxChars"/>, items kept whole and separated by
    /// three spaces; as many lines as they need.
    /// </summary>
    public static List<string> Lines(int maxChars)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var item in Items())
        {
            if (line.Length > 0 && line.Length + 3 + item.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append("   ");
            }

            line.Append(item);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }
}
