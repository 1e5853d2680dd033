using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tasks;

/// <summary>
/// A per-frame task: an enumerator started on a behaviour and resumed by the frame loop. It yields to wait:
/// <c>null</c> for the next frame, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, any <see cref="FrameWait"/> (conditions), another <see cref="FrameTask"/>
/// (until it ends), or a nested enumerator (run inline, to its end). An exception inside the task (in any of its
/// nested enumerators) ends the task and never reaches the frame loop: it goes to the task's fault hook when
/// it has one (the owner learns of it and can fail its work), else it is logged.
/// </summary>
public sealed class FrameTask
{
    private readonly List<IEnumerator> _stack = new(2);
    private readonly World _world;
    private WaitKind _kind;
    private double _resumeAt;
    private FrameWait? _wait;
    private FrameTask? _awaited;
    private long _waitFrame;
    private long _waitPass;
    private Action<Exception>? _onFault;

    internal FrameTask(Behaviour owner, IEnumerator routine, Action<Exception>? onFault = null)
    {
        Owner = owner;
        _world = owner.SceneObject.World;
        _onFault = onFault;
        _stack.Add(routine);
    }

    private enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Condition,
        Task,
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the task has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What the routine threw, when that ended the task; null while it runs, and when it ended or was stopped without a fault.</summary>
    public Exception? Fault { get; private set; }

    internal int Slot { get; set; } = -1;

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    /// <summary>Whether the task should resume in the given update-time pass.</summary>
    internal bool IsReadyForFramePass(long pass)
    {
        if (_waitPass >= pass || _kind == WaitKind.EndOfFrame)
        {
            return false;
        }

        var time = _world.Time;
        if (_world.FramesStarted <= _waitFrame)
        {
            return false;
        }

        return _kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameTime => time.Time >= _resumeAt,
            WaitKind.RealTime => time.RealtimeSinceStartup >= _resumeAt,
            WaitKind.Condition => !PollCondition(),
            WaitKind.Task => _awaited is null || _awaited.IsDone,
            _ => true,
        };
    }

    internal bool IsReadyForEndOfFramePass(long pass) => _kind == WaitKind.EndOfFrame && _waitPass < pass;

    /// <summary>Runs the task on until its next wait (or its end).</summary>
    internal void Resume()
    {
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(ex);
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Add(nested);
                continue;
            }

            SetWait(top.Current);
            return;
        }
    }

    /// <summary>Ends the task with the routine's fault and tells the fault hook (after the task is done, so the hook may start others).</summary>
    private void Fail(Exception fault)
    {
        Fault = fault;
        var onFault = _onFault;
        Finish();
        if (onFault is null)
        {
            Log.Error($"Task of {Owner.GetType().Name} on \"{Owner.Name}\" failed: {fault}", Owner);
            return;
        }

        try
        {
            onFault(fault);
        }
        catch (Exception ex)
        {
            Log.Error($"The fault hook of a task of {Owner.GetType().Name} on \"{Owner.Name}\" failed: {ex}", Owner);
        }
    }

    /// <summary>Ends the task: it never resumes again, and its enumerators are disposed so their cleanup runs.</summary>
    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _onFault = null;
        _wait = null;
        _awaited = null;
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (_stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"Task of {Owner.GetType().Name} failed while stopping: {ex.Message}", Owner);
            }
        }

        _stack.Clear();
        _world.Tasks.Remove(this);
        Owner.ForgetTask(this);
    }

    private void SetWait(object? yielded)
    {
        var time = _world.Time;
        _waitFrame = _world.FramesStarted;
        _waitPass = _world.Tasks.CurrentPass;
        _wait = null;
        _awaited = null;
        switch (yielded)
        {
            case null:
                _kind = WaitKind.NextFrame;
                break;
            case WaitSeconds seconds:
                _kind = WaitKind.GameTime;
                _resumeAt = time.Time + seconds.Seconds;
                break;
            case WaitRealSeconds real:
                _kind = WaitKind.RealTime;
                _resumeAt = time.RealtimeSinceStartup + real.Seconds;
                break;
            case WaitEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                break;
            case FrameWait wait:
                _kind = WaitKind.Condition;
                _wait = wait;
                break;
            case FrameTask other:
                _kind = WaitKind.Task;
                _awaited = other;
                break;
            default:
                _kind = WaitKind.NextFrame;
                break;
        }
    }

    private bool PollCondition()
    {
        try
        {
            return _wait?.KeepWaiting ?? false;
        }
        catch (Exception ex)
        {
            Log.Error($"Task wait of {Owner.GetType().Name} failed: {ex.Message}", Owner);
            return false;
        }
    }
}
