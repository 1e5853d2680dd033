using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Loop;

/// <summary>Objects waiting to be destroyed at the end of a frame, some after a delay in game seconds.</summary>
internal sealed class DestructionQueue
{
    private readonly World _world;
    private readonly List<(EngineObject Target, double At)> _items = new();

    public DestructionQueue(World world)
    {
        _world = world;
    }

    public int Count => _items.Count;

    public void Queue(EngineObject target, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            if (target.DestroyQueued)
            {
                return;
            }

            target.DestroyQueued = true;
        }

        _items.Add((target, _world.Time.Time + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys everything that is due. Objects queued by destruction hooks are handled in the same call.</summary>
    public void ProcessDue()
    {
        var now = _world.Time.Time;
        var rounds = 0;
        var any = true;
        while (any && rounds++ < 16)
        {
            any = false;
            for (var i = 0; i < _items.Count; i++)
            {
                var (target, at) = _items[i];
                if (at > now)
                {
                    continue;
                }

                _items.RemoveAt(i--);
                any = true;
                EngineObject.DestroyImmediate(target);
            }
        }
    }
}
