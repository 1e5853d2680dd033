namespace Vexel.Server.Hosting;

/// <summary>
/// The one blocking wait the ban on blocking waits lets through (see GlobalSuppressions.cs): for start-up and
/// shut-down code that runs on a thread with no frame loop and nothing else to do meanwhile, such as a command's main
/// thread before its window opens or after it closes, or a test's set-up. Everywhere else awaits or polls.
/// </summary>
public static class StartupWait
{
    /// <summary>Waits at most <paramref name="limit"/> for the task; true when it ended in time (in any state).</summary>
    public static bool For(Task task, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return task.Wait(limit);
        }
        catch (AggregateException)
        {
            // Ended in time, by failing: the caller looks at the task for how.
            return true;
        }
    }
}
