using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Loop;

/// <summary>The frame-callback lists of one world and the queue of behaviours waiting for their start hook.</summary>
internal sealed class BehaviourDispatch
{
    public readonly BehaviourList Update = new(0);
    public readonly BehaviourList FixedUpdate = new(1);
    public readonly BehaviourList LateUpdate = new(2);
    public readonly BehaviourList Gui = new(3);
    private readonly List<Behaviour> _startQueue = new();
    private readonly HashSet<Behaviour> _queued = new(ReferenceEqualityComparer.Instance);

    public void Join(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if ((hooks & BehaviourHooks.Update) != 0)
        {
            Update.Add(behaviour);
        }

        if ((hooks & BehaviourHooks.FixedUpdate) != 0)
        {
            FixedUpdate.Add(behaviour);
        }

        if ((hooks & BehaviourHooks.LateUpdate) != 0)
        {
            LateUpdate.Add(behaviour);
        }

        if ((hooks & BehaviourHooks.Gui) != 0)
        {
            Gui.Add(behaviour);
        }

        if (!behaviour.Started && _queued.Add(behaviour))
        {
            _startQueue.Add(behaviour);
        }
    }

    public void Leave(Behaviour behaviour)
    {
        Update.Remove(behaviour);
        FixedUpdate.Remove(behaviour);
        LateUpdate.Remove(behaviour);
        Gui.Remove(behaviour);
    }

    /// <summary>
    /// Runs the start hook of every behaviour that became enabled since the last call. Behaviours made by a
    /// start hook start in the same call, so none of them reaches its first update unstarted.
    /// </summary>
    public void RunStarts()
    {
        var guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            _queued.Clear();
            foreach (var behaviour in batch)
            {
                if (behaviour.Started || !behaviour.Running)
                {
                    continue;
                }

                behaviour.Started = true;
                if ((behaviour.Hooks & BehaviourHooks.Start) != 0)
                {
                    World.Guard(behaviour, "Start", static b => b.InvokeStart());
                }
            }
        }

        if (_startQueue.Count > 0)
        {
            Log.Warning("Start hooks keep creating new behaviours; the rest start next frame.");
        }
    }
}
