using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tweening;

/// <summary>
/// A value animated over a duration, advanced by the world's tween system once per frame after the per-frame
/// tasks. The start value is read when the tween first plays (after its delay); each loop restarts from it.
/// Settings are made fluently right after creation (<c>Tweens.To(...).SetEase(...).SetLoops(-1)</c>). A tween
/// whose target is a destroyed object stops silently. Main thread only.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private float _delayLeft;
    private bool _started;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        Ease = Tweens.DefaultEase;
    }

    /// <summary>Seconds one loop takes.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; }

    /// <summary>Loops to play; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Whether the tween runs on real time (going on while game time is paused or scaled).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween animates, for <see cref="Tweens.Kill(object, bool)"/>; a destroyed target stops it.</summary>
    public object? Target { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played of the current loop.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Ended by playing all its loops, or killed with completion.</summary>
    public bool IsComplete { get; private set; }

    internal TweenSystem? System { get; set; }

    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onKill;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        _delayLeft = Delay;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once when the last loop ends (or on a kill with completion).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Called after every frame's new value has been set.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action callback)
    {
        _onStepComplete += callback;
        return this;
    }

    /// <summary>Called once when the tween stops for any reason.</summary>
    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the value stays where it is and no completion
    /// callback runs; with it the value jumps to where the last loop ends and the completion callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            EnsureStarted();
            SetProgress(EndProgressOfLastLoop());
            Finish(completed: true);
        }
        else
        {
            Finish(completed: false);
        }
    }

    /// <summary>Jumps to the end and completes (infinite loops end where one loop ends).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Plays again from the start value, from loop 0.</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }

        CompletedLoops = 0;
        _elapsed = 0f;
        _delayLeft = Delay;
        if (_started)
        {
            SetProgress(0f);
        }
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void CaptureStart();

    /// <summary>Sets the value for eased progress (0 start, 1 end).</summary>
    protected abstract void Apply(float easedProgress);

    /// <summary>Advances by the given seconds; answers false once the tween has stopped.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target is EngineObject target && target.IsDestroyed)
        {
            Finish(completed: false);
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return true;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        if (!EnsureStarted())
        {
            return false;
        }

        _elapsed += dt;
        if (Duration > 0f && Loops < 0 && _elapsed >= Duration * 64f)
        {
            // After a long stall an endless tween skips the loops it missed instead of replaying each one
            // (an even number, so a yoyo keeps its direction).
            var missed = (long)(_elapsed / Duration) - 2;
            missed -= missed % 2;
            _elapsed -= (float)(missed * (double)Duration);
            CompletedLoops = (int)Math.Min(int.MaxValue, CompletedLoops + missed);
        }

        while (IsActive && _elapsed >= Duration)
        {
            SetProgress(EndProgressOfLoop(CompletedLoops));
            CompletedLoops++;
            Invoke(_onStepComplete, "step completion");
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                Invoke(_onUpdate, "update");
                Finish(completed: true);
                return false;
            }

            if (Duration <= 0f)
            {
                // An endless tween without duration would spin here for ever: it plays one loop per frame.
                _elapsed = 0f;
                break;
            }

            _elapsed -= Duration;
        }

        if (!IsActive)
        {
            return false;
        }

        var t = Duration <= 0f ? 1f : _elapsed / Duration;
        SetProgress(IsBackwardsLoop(CompletedLoops) ? 1f - t : t);
        Invoke(_onUpdate, "update");
        return IsActive;
    }

    private bool EnsureStarted()
    {
        if (_started)
        {
            return true;
        }

        _started = true;
        try
        {
            CaptureStart();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Tween could not read its start value: {ex}");
            Finish(completed: false);
            return false;
        }
    }

    private bool IsBackwardsLoop(int loop) => LoopType == LoopType.Yoyo && loop % 2 == 1;

    private float EndProgressOfLoop(int loop) => IsBackwardsLoop(loop) ? 0f : 1f;

    private float EndProgressOfLastLoop() => Loops < 0 ? EndProgressOfLoop(CompletedLoops) : EndProgressOfLoop(Loops - 1);

    private void SetProgress(float t)
    {
        try
        {
            Apply(Easing.Evaluate(Ease, t));
        }
        catch (Exception ex)
        {
            Log.Error($"Tween could not set its value: {ex}");
            Finish(completed: false);
        }
    }

    private void Finish(bool completed)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        IsComplete = completed;
        System?.Forget(this);
        if (completed)
        {
            Invoke(_onComplete, "completion");
        }

        Invoke(_onKill, "kill");
        _onComplete = null;
        _onUpdate = null;
        _onStepComplete = null;
        _onKill = null;
    }

    private static void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"Tween {what} callback failed: {ex}");
        }
    }
}
