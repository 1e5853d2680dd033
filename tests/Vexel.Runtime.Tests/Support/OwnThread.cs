namespace Vexel.Runtime.Tests.Support;

/// <summary>
/// Runs test code on a thread of its own (no world, no log capture of the test's thread) as a task, so a failed
/// assert there fails the test instead of killing the test host, and the wait is bounded.
/// </summary>
public static class OwnThread
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static Task Run(Action action) =>
        Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).WaitAsync(Limit);
}
