namespace Vexel.Runtime.Tasks;

/// <summary>
/// The running per-frame tasks of one world. Tasks started during a pass are not resumed again in that pass,
/// and stopped tasks leave a hole that is closed after the pass, so starting and stopping while iterating is
/// safe and predictable.
/// </summary>
internal sealed class FrameTaskScheduler
{
    private readonly List<FrameTask?> _tasks = new();
    private int _holes;
    private bool _iterating;

    /// <summary>Number of the resumption pass running now (or the last one).</summary>
    public long CurrentPass { get; private set; }

    public int Count => _tasks.Count - _holes;

    public void Start(FrameTask task)
    {
        task.Resume();
        if (task.IsDone)
        {
            return;
        }

        task.Slot = _tasks.Count;
        _tasks.Add(task);
    }

    public void Remove(FrameTask task)
    {
        var slot = task.Slot;
        if (slot < 0 || slot >= _tasks.Count || !ReferenceEquals(_tasks[slot], task))
        {
            return;
        }

        _tasks[slot] = null;
        task.Slot = -1;
        _holes++;
    }

    /// <summary>Resumes every task whose wait is over, after the update pass.</summary>
    public void ResumeFrame()
    {
        var pass = ++CurrentPass;
        _iterating = true;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task is not null && task.IsReadyForFramePass(pass))
            {
                task.Resume();
            }
        }

        _iterating = false;
        Compact();
    }

    /// <summary>Resumes the tasks waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        var pass = ++CurrentPass;
        _iterating = true;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task is not null && task.IsReadyForEndOfFramePass(pass))
            {
                task.Resume();
            }
        }

        _iterating = false;
        Compact();
    }

    private void Compact()
    {
        if (_iterating || _holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _tasks.Count; read++)
        {
            var task = _tasks[read];
            if (task is null)
            {
                continue;
            }

            task.Slot = write;
            _tasks[write++] = task;
        }

        _tasks.RemoveRange(write, _tasks.Count - write);
        _holes = 0;
    }
}
