namespace Vexel3D;

/// <summary>
/// Which bridge units count as finished on the day the timeline shows. Whatever tells the user how far the works
/// have come (the timeline's own counts, a progress legend) reads this rather than the records' "is_done", so that
/// it follows the chosen date. Main thread only.
/// </summary>
public interface IFinishedStateProvider
{
    /// <summary>The day shown, or null while the model shows the records as they stand now.</summary>
    int? Day { get; }

    /// <summary>Units the timeline knows of (the units of the model that have a record).</summary>
    int UnitCount { get; }

    /// <summary>Units finished by <see cref="Day"/> (all finished units while it is null).</summary>
    int FinishedCount { get; }

    /// <summary>Whether a unit's record counts as finished on <see cref="Day"/>; false for a record it does not know.</summary>
    bool IsFinished(QueryBridgeBuildData record);

    /// <summary>Raised after the day, the mode or the units changed.</summary>
    event Action? Changed;
}
