namespace Vexel3D;

/// <summary>
/// Playing through the days: the frame's time moves the date on at <see cref="DAYS_PER_SECOND"/>, whole days at a
/// time, and playing stops at the last day. A play started on the last day (or on the records as they stand) starts
/// again from the first. Plain arithmetic on the frame clock, so a test steps it exactly.
/// </summary>
public sealed class TimelinePlayback
{
    /// <summary>A week a second.</summary>
    public const float DAYS_PER_SECOND = 7f;

    private double m_Carry;

    public bool Playing { get; private set; }

    /// <summary>Starts playing; the day to start from.</summary>
    public int Play(int? day, int firstDay, int lastDay)
    {
        Playing = true;
        m_Carry = 0;
        return day is { } d && d < lastDay ? Math.Max(d, firstDay) : firstDay;
    }

    public void Pause()
    {
        Playing = false;
        m_Carry = 0;
    }

    /// <summary>The day after a frame of <paramref name="seconds"/>, or the same day when no whole day passed.</summary>
    public int Advance(int day, int lastDay, float seconds)
    {
        if (!Playing || seconds <= 0)
        {
            return day;
        }

        m_Carry += seconds * DAYS_PER_SECOND;
        var whole = (int)Math.Floor(m_Carry);
        if (whole <= 0)
        {
            return day;
        }

        m_Carry -= whole;
        var next = (int)Math.Min((long)day + whole, lastDay);
        if (next >= lastDay)
        {
            Pause();
        }

        return next;
    }
}
