namespace Vexel3D;

/// <summary>
/// The timeline's host commands, in the block 20100-20199 of the extension range. A host that never sends them
/// sees the module as it was.
/// </summary>
public static class TimelineCommands
{
    /// <summary>In: "yyyy-MM-dd" shows the works on that day (clamped to the recorded range); "today" or nothing shows the records as they stand.</summary>
    public const int SET_DATE = 20100;

    /// <summary>In: "1" plays (a week a second), "0" pauses.</summary>
    public const int PLAY = 20101;

    /// <summary>In: "0" shows units not yet built as planned-only, "1" hides them.</summary>
    public const int SET_MODE = 20102;

    /// <summary>Out: the user changed the date; "yyyy-MM-dd", or "today" when they went back to the records as they stand.</summary>
    public const int DATE_CHANGED = 20110;

    /// <summary>The data text of a date back to the records as they stand.</summary>
    public const string TODAY = "today";
}
