namespace Vexel3D;

/// <summary>
/// The day each unit was finished, kept sorted so that moving the date touches only the units finished between the
/// old and the new day, and counting the finished units is a binary search. A unit never finished has
/// <see cref="NEVER"/>; one finished without a readable date counts as finished from the start
/// (<see cref="ALWAYS"/>), since its record says it is done. Built once per set of records; stepping allocates
/// nothing.
/// </summary>
public sealed class UnitSchedule
{
    public const int NEVER = int.MaxValue;
    public const int ALWAYS = int.MinValue;

    private readonly int[] m_Days;
    private readonly int[] m_Order;
    private readonly int[] m_SortedDays;

    public UnitSchedule(IReadOnlyList<int> days)
    {
        m_Days = new int[days.Count];
        m_Order = new int[days.Count];
        for (var i = 0; i < m_Days.Length; i++)
        {
            m_Days[i] = days[i];
            m_Order[i] = i;
        }

        m_SortedDays = (int[])m_Days.Clone();
        Array.Sort(m_SortedDays, m_Order);

        FirstDay = LastDay = 0;
        var dated = false;
        foreach (var day in m_SortedDays)
        {
            if (day is NEVER or ALWAYS)
            {
                continue;
            }

            if (!dated)
            {
                FirstDay = day;
                dated = true;
            }

            LastDay = day;
        }

        HasDates = dated;
    }

    public int Count => m_Days.Length;

    /// <summary>Whether any unit carries a readable date; without one there is no range to move over.</summary>
    public bool HasDates { get; }

    /// <summary>The first recorded day (0 without dates).</summary>
    public int FirstDay { get; }

    /// <summary>The last recorded day (0 without dates).</summary>
    public int LastDay { get; }

    public int DayOf(int unit) => m_Days[unit];

    public bool IsFinishedOn(int unit, int day) => m_Days[unit] <= day;

    /// <summary>Units finished by the end of a day.</summary>
    public int FinishedBy(int day)
    {
        // First position whose day is later than the given one.
        int lo = 0, hi = m_SortedDays.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (m_SortedDays[mid] <= day)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Tells the sink every unit whose state differs between two days, with its state on <paramref name="to"/>.</summary>
    public void ForEachChanged(int from, int to, IUnitStateSink sink)
    {
        if (from == to)
        {
            return;
        }

        var finished = to > from;
        var start = FinishedBy(Math.Min(from, to));
        var end = FinishedBy(Math.Max(from, to));
        for (var i = start; i < end; i++)
        {
            sink.SetFinished(m_Order[i], finished);
        }
    }

    /// <summary>Tells the sink the state of every unit on a day.</summary>
    public void ForEach(int day, IUnitStateSink sink)
    {
        for (var i = 0; i < m_Days.Length; i++)
        {
            sink.SetFinished(i, m_Days[i] <= day);
        }
    }
}
