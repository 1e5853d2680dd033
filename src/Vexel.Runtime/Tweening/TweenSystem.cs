using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Tweening;

/// <summary>
/// Advances the tweens of one world once per frame at <see cref="FramePhase.AfterTasks"/>, in the order they
/// were made. A tween made during a frame is first advanced in that frame's pass. Main thread only.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _pass = new();

    private TweenSystem()
    {
    }

    /// <summary>The tween system of a world, installed on first use.</summary>
    public static TweenSystem Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            world.AddSystem(FramePhase.AfterTasks, system);
        }

        return system;
    }

    /// <summary>Tweens still running (or paused).</summary>
    public int ActiveCount => _tweens.Count;

    public IReadOnlyList<Tween> ActiveTweens => _tweens;

    public T Add<T>(T tween)
        where T : Tween
    {
        if (tween.IsActive && tween.System is null)
        {
            tween.System = this;
            _tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Stops the tweens of a target; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var count = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public int KillAll(bool complete = false)
    {
        var all = _tweens.ToArray();
        foreach (var tween in all)
        {
            tween.Kill(complete);
        }

        return all.Length;
    }

    public bool IsTweening(object target)
    {
        foreach (var tween in _tweens)
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public void Run(World world)
    {
        var scaled = (float)world.Time.DeltaTime;
        var unscaled = (float)world.Time.UnscaledDeltaTime;
        _pass.Clear();
        _pass.AddRange(_tweens);
        foreach (var tween in _pass)
        {
            tween.Advance(scaled, unscaled);
        }

        _pass.Clear();
    }

    internal void Forget(Tween tween) => _tweens.Remove(tween);
}
