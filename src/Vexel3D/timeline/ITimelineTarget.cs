namespace Vexel3D;

/// <summary>
/// A scene the timeline can move through days: the bridge's units or the tunnel's laid-out parts. Main thread only.
/// </summary>
public interface ITimelineTarget
{
    /// <summary>Whether the records carry any date, so that there is a range to move over.</summary>
    bool HasRange { get; }

    /// <summary>The first recorded day (a day number).</summary>
    int FirstDay { get; }

    /// <summary>The last recorded day.</summary>
    int LastDay { get; }

    /// <summary>The day shown, or null while the scene shows the records as they stand now.</summary>
    int? Day { get; }

    TimelineMode Mode { get; set; }

    /// <summary>Shows the works as they stood at the end of a day; null goes back to the records as they stand.</summary>
    void ShowDay(int? day);

    /// <summary>The counts the panel shows for the day shown.</summary>
    string CountsText { get; }

    /// <summary>Raised after the day, the mode or the records changed.</summary>
    event Action? Changed;
}
