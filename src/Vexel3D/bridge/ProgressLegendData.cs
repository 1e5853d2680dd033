namespace Vexel3D;

/// <summary>
/// What the progress legend shows: a title, one row per unit kind, the measure the counts are in (empty for a count
/// of units, "米" for metres) and the filter in force, whose kind row is marked.
/// </summary>
public sealed class ProgressLegendData : IUIData
{
    public string title = string.Empty;

    public string unit = string.Empty;

    public List<ProgressRow> rows = new();

    public ProgressFilter filter = ProgressFilter.All;

    /// <summary>
    /// True when every row measures the same stretch by a different work (a tunnel's headings, invert and lining):
    /// their sum is no length anyone could read, so the total line shows the finished share of all the work alone.
    /// </summary>
    public bool totalAsShare;

    /// <summary>The sum of the rows: every kind's finished and total together.</summary>
    public ProgressRow Total => new(-1, "合计", rows.Sum(r => r.Finished), rows.Sum(r => r.Total));
}
