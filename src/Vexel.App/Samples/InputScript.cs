using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Input;

namespace Vexel.App.Samples;

/// <summary>
/// A script of input for a sample, so that a run can be driven and checked headless or under Xvfb. One
/// command a line, after the frame (counted from the sample's first frame) in which it is given; blank lines
/// and lines starting with "#" are skipped. Positions are pixels, x from the left and y from the bottom of
/// the window, as the runtime counts them.
/// <code>
/// 30  screenshot before.png
/// 40  drag 0 640 360 440 360 30    # button, from x y, to x y, over frames: press, move, release
/// 40  move 640 360                 # the pointer
/// 40  press 1 / release 1          # a mouse button: 0 primary, 1 secondary, 2 middle
/// 90  scroll 2                     # wheel notches, positive away from the user
/// 95  key Z                        # a key, held for one frame
/// 200 quit
/// </code>
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<Step> steps)
    {
        Steps = steps;
    }

    /// <summary>What happens in one frame: the input to inject, a screenshot to take, or the end.</summary>
    public abstract record Step(int Frame)
    {
        public sealed record Move(int Frame, Vector2 Position) : Step(Frame);

        public sealed record Button(int Frame, int Index, bool Down) : Step(Frame);

        public sealed record Scroll(int Frame, float Notches) : Step(Frame);

        public sealed record Key(int Frame, KeyCode Code, bool Down) : Step(Frame);

        public sealed record Screenshot(int Frame, string Path) : Step(Frame);

        public sealed record Quit(int Frame) : Step(Frame);
    }

    /// <summary>The steps in the order they run: by frame, and in the order written within a frame.</summary>
    public IReadOnlyList<Step> Steps { get; }

    /// <summary>Reads a script; a line that cannot be read is reported with its number and nothing is returned.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            var words = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            if (!TryAdd(words, steps))
            {
                error = $"line {n + 1}: cannot read \"{line.Trim()}\"";
                return null;
            }
        }

        error = null;

        // A stable sort keeps the written order within a frame (a press before the moves of the same frame).
        return new InputScript(steps.OrderBy(s => s.Frame).ToList());
    }

    private static bool TryAdd(string[] w, List<Step> steps)
    {
        if (!TryInt(w[0], out var frame) || frame < 0 || w.Length < 2)
        {
            return false;
        }

        switch (w[1])
        {
            case "move" when w.Length == 4 && TryVector(w[2], w[3], out var at):
                steps.Add(new Step.Move(frame, at));
                return true;
            case "press" or "release" when w.Length == 3 && TryInt(w[2], out var button) && button is >= 0 and <= 2:
                steps.Add(new Step.Button(frame, button, w[1] == "press"));
                return true;
            case "drag" when w.Length == 8 && TryInt(w[2], out var button) && button is >= 0 and <= 2
                && TryVector(w[3], w[4], out var from) && TryVector(w[5], w[6], out var to) && TryInt(w[7], out var frames) && frames >= 1:
                steps.Add(new Step.Move(frame, from));
                steps.Add(new Step.Button(frame, button, true));
                for (var i = 1; i <= frames; i++)
                {
                    steps.Add(new Step.Move(frame + i, Vector2.Lerp(from, to, (float)i / frames)));
                }

                steps.Add(new Step.Button(frame + frames + 1, button, false));
                return true;
            case "scroll" when w.Length == 3 && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches):
                steps.Add(new Step.Scroll(frame, notches));
                return true;
            case "key" when w.Length == 3 && Enum.TryParse<KeyCode>(w[2], ignoreCase: false, out var key) && Enum.IsDefined(key):
                steps.Add(new Step.Key(frame, key, true));
                steps.Add(new Step.Key(frame + 1, key, false));
                return true;
            case "screenshot" when w.Length == 3:
                steps.Add(new Step.Screenshot(frame, w[2]));
                return true;
            case "quit" when w.Length == 2:
                steps.Add(new Step.Quit(frame));
                return true;
            default:
                return false;
        }
    }

    private static bool TryInt(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryVector(string x, string y, out Vector2 value)
    {
        var ok = float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var vx)
            & float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var vy);
        value = new Vector2(vx, vy);
        return ok;
    }
}
