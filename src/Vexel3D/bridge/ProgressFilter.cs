using System.Globalization;

namespace Vexel3D;

/// <summary>
/// Which units a BIM scene shows: every kind or one (<see cref="Kind"/>, a bridge unit type value or a tunnel part
/// type), and every unit or only the unfinished ones. Written as host text: the kind, "#@" and 1 for unfinished only
/// ("8", "#@1", "8#@1"; empty for everything). Immutable.
/// </summary>
public sealed record ProgressFilter(int? Kind, bool UnfinishedOnly)
{
    /// <summary>Everything shown.</summary>
    public static readonly ProgressFilter All = new(null, false);

    /// <summary>Whether a unit of the kind in the state is shown.</summary>
    public bool Shows(int kind, bool finished) => (Kind is null || Kind == kind) && !(UnfinishedOnly && finished);

    /// <summary>The same filter with one kind chosen, or every kind again when that kind was chosen already.</summary>
    public ProgressFilter Toggle(int kind) => this with { Kind = Kind == kind ? null : kind };

    /// <summary>The host text of the filter.</summary>
    public string ToCommandData()
    {
        var kind = Kind?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        return UnfinishedOnly ? kind + APIManager.SPLIT_FLAG + "1" : kind;
    }

    /// <summary>
    /// Reads host text; false (the filter untouched) when the kind is no integer or the second field is neither 0
    /// nor 1. An absent or empty text is everything.
    /// </summary>
    public static bool TryParse(string? text, out ProgressFilter filter)
    {
        filter = All;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        var fields = text.Split(APIManager.SPLIT_FLAG);
        if (fields.Length > 2)
        {
            return false;
        }

        int? kind = null;
        if (fields[0].Trim().Length > 0)
        {
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            kind = value;
        }

        var unfinished = false;
        if (fields.Length == 2)
        {
            switch (fields[1].Trim())
            {
                case "0" or "":
                    break;
                case "1":
                    unfinished = true;
                    break;
                default:
                    return false;
            }
        }

        filter = new ProgressFilter(kind, unfinished);
        return true;
    }
}
