namespace Vexel.Runtime.Tasks;

/// <summary>
/// Resumes the task once this many game seconds have passed since it yielded (scaled time). One instance may be
/// yielded again and again, by any number of tasks: the deadline is kept by each task.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
