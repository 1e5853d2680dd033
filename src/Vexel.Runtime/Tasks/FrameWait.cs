namespace Vexel.Runtime.Tasks;

/// <summary>
/// Something a per-frame task can yield to wait on; the task resumes in the first frame in which
/// <see cref="KeepWaiting"/> answers false. Polled once per frame on the main thread.
/// </summary>
public abstract class FrameWait
{
    public abstract bool KeepWaiting { get; }
}
