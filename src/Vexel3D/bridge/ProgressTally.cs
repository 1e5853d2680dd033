namespace Vexel3D;

/// <summary>
/// Counts units into legend rows, one per kind in the order the kinds first appear. What counts as finished is the
/// caller's: the progress answer's flags today, a state at a chosen date when a timeline asks (give it a predicate
/// that reads the date). Allocates the rows; run it when progress or the predicate changes, not every frame.
/// </summary>
public static class ProgressTally
{
    /// <summary>One row per kind: how many units of it are finished and how many there are.</summary>
    public static List<ProgressRow> Count<T>(IEnumerable<T> units, Func<T, int> kind, Func<int, string> name, Func<T, bool> isFinished) =>
        Sum(units, kind, name, isFinished, _ => 1);

    /// <summary>One row per kind: the finished and total amount of it, each unit weighing <paramref name="amount"/>.</summary>
    public static List<ProgressRow> Sum<T>(IEnumerable<T> units, Func<T, int> kind, Func<int, string> name, Func<T, bool> isFinished, Func<T, int> amount)
    {
        var rows = new List<ProgressRow>();
        var index = new Dictionary<int, int>();
        foreach (var unit in units)
        {
            var k = kind(unit);
            if (!index.TryGetValue(k, out var at))
            {
                at = rows.Count;
                index.Add(k, at);
                rows.Add(new ProgressRow(k, name(k), 0, 0));
            }

            var weight = amount(unit);
            var row = rows[at];
            rows[at] = row with { Finished = row.Finished + (isFinished(unit) ? weight : 0), Total = row.Total + weight };
        }

        return rows;
    }
}
