namespace Vexel.App.Demo;

/// <summary>
/// Every key of the demo with what it does, in one list: the window's key lines, the key overlay and the demo
/// command's help all show this, so none of them leaves a key out.
/// </summary>
public static class DemoKeys
{
    /// <summary>
    /// The keys in the order they are shown: what they do in full (the overlay and the help) and in a word or two
    /// (the key lines at the bottom of the window, which must hold all of them in two lines).
    /// </summary>
    public static IReadOnlyList<(string Keys, string Action, string Short)> All { get; } =
    [
        ("?", "all keys and the mouse", "keys"),
        ("F", "next project", "project"),
        ("G", "back to GIS", "GIS"),
        ("T", "terrain on/off", "terrain"),
        ("R", "reset camera", "reset"),
        ("V", "fit the project in view", "fit"),
        ("O", "organization chart", "chart"),
        ("E", "enter bridge", "bridge"),
        ("B", "next bridge", "next"),
        ("C", "complete model on/off", "complete"),
        ("U/Y", "tunnel forward/reverse", "tunnel"),
        ("1/0", "tunnel near view on/off", "near"),
        ("J", "beam yard", "beams"),
        ("Esc", "close the top panel, else back to GIS", "back"),
        ("Enter or `", "command line for code#@data", "command"),
        ("F1", "dialogue band on/off", "band"),
    ];

    /// <summary>What the mouse does, for the overlay and the help.</summary>
    public const string MOUSE = "Drag to pan, right-drag to turn round the middle of the view, wheel to zoom towards the pointer, double-click a project in the list to fly there.";

    /// <summary>The keys as "K action" items, for the overlay and the help.</summary>
    public static IEnumerable<string> Items() => All.Select(k => k.Keys + " " + k.Action);

    /// <summary>The keys as "K word" items, for the key lines.</summary>
    public static IEnumerable<string> ShortItems() => All.Select(k => (k.Keys == "Enter or `" ? "Enter" : k.Keys) + " " + k.Short);

    /// <summary>The keys as one sentence, for the demo command's help.</summary>
    public static string Sentence() => string.Join(", ", Items()) + ".";

    /// <summary>
    /// Items packed into lines no wider than <paramref name="maxChars"/>, each kept whole, separated by
    /// <paramref name="separator"/> (three spaces between keys; one between the words of a sentence); as many
    /// lines as they need.
    /// </summary>
    public static List<string> Lines(int maxChars, IEnumerable<string> items, string separator = "   ")
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var item in items)
        {
            if (line.Length > 0 && line.Length + separator.Length + item.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(separator);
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
