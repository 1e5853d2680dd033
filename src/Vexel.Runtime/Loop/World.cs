using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Loop;

/// <summary>
/// Everything that lives in one running application: its scenes and objects, the frame-callback lists, the
/// per-frame tasks, the time and the facilities that run each frame. A world is used by one thread, the
/// main thread, and is that thread's <see cref="Current"/> world from creation until disposed.
/// <para>
/// The order of one frame (<see cref="Step"/>):
/// 1. the clock advances and the time values are set (frame numbers count from 0);
/// 2. <see cref="FramePhase.Input"/> and <see cref="FramePhase.EarlyUpdate"/> systems;
/// 3. fixed steps: fixed updates, then <see cref="FramePhase.FixedStep"/> systems, as many steps as game time covers;
/// 4. start hooks of behaviours enabled since the last frame, then updates;
/// 5. per-frame tasks resumed, then <see cref="FramePhase.AfterTasks"/> systems (tweens);
/// 6. late updates, then <see cref="FramePhase.AfterLateUpdate"/> systems (UI layout);
/// 7. <see cref="FramePhase.Render"/> systems, the immediate-mode UI pass, <see cref="FramePhase.AfterRender"/> systems;
/// 8. tasks waiting for the end of the frame;
/// 9. deferred destruction.
/// Behaviours and tasks added during a pass are first called in the next pass of the same kind; removals
/// take effect at once. An exception from any hook, task or system is logged and the frame goes on.
/// </para>
/// <para>
/// The loaded scenes live in <see cref="SceneRegistry"/>, finding objects in <see cref="SceneSearch"/>, and what
/// exists once per world in <see cref="Services"/>; disposing the world ends its objects, then its services.
/// </para>
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    private readonly World? _previous;
    private readonly List<IFrameSystem>[] _systems;
    private double _fixedAccumulator;
    private long _nextFrame;
    private bool _disposed;

    /// <summary>Makes a world driven by the given clock (a stepping clock of 1/60 s by default) and makes it current.</summary>
    public World(IFrameClock? clock = null)
    {
        Clock = clock ?? new SteppingClock();
        Time = new TimeState();
        Dispatch = new BehaviourDispatch();
        Tasks = new FrameTaskScheduler();
        Destruction = new DestructionQueue(this);
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<IFrameSystem>();
        }

        SceneRegistry = new SceneRegistry();
        Services = new WorldServices(this);
        RuntimeServices.Register(Services);
        _previous = _current;
        _current = this;
        OwnerThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world running on this thread, if any.</summary>
    public static World? Current => _current;

    public IFrameClock Clock { get; }

    public TimeState Time { get; }

    /// <summary>The loaded scenes and their roots.</summary>
    public SceneRegistry SceneRegistry { get; }

    /// <summary>What exists once per world (see <see cref="WorldServices"/>); disposed with the world.</summary>
    public WorldServices Services { get; }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene => SceneRegistry.Active;

    /// <summary>The scene of the objects that survive scene replacement.</summary>
    public Scene PersistentScene => SceneRegistry.Persistent;

    /// <summary>The loaded scenes, persistent scene first.</summary>
    public IReadOnlyList<Scene> Scenes => SceneRegistry.Loaded;

    /// <summary>Set by <see cref="RequestQuit"/>; the app's runner ends the loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The thread that made the world: the main thread.</summary>
    public int OwnerThread { get; }

    /// <summary>Frames begun so far (0 before the first <see cref="Step"/>).</summary>
    internal long FramesStarted { get; private set; }

    internal BehaviourDispatch Dispatch { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal DestructionQueue Destruction { get; }

    /// <summary>Number of running per-frame tasks.</summary>
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Makes this world the current world of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void RequestQuit() => QuitRequested = true;

    // ---- Systems ----

    /// <summary>Registers a facility to run at a point of every frame, after those registered before it.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        if (!list.Contains(system))
        {
            list.Add(system);
        }
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>The first registered system of a type, in any phase.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        foreach (var list in _systems)
        {
            foreach (var system in list)
            {
                if (system is T typed)
                {
                    return typed;
                }
            }
        }

        return null;
    }

    // ---- Stepping ----

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_disposed)
        {
            return;
        }

        _current = this;
        FramesStarted++;
        AdvanceTime();

        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.EarlyUpdate);
        RunFixedSteps();

        Dispatch.RunStarts();
        RunList(Dispatch.Update, BehaviourHooks.Update);
        Tasks.ResumeFrame();
        RunSystems(FramePhase.AfterTasks);

        RunList(Dispatch.LateUpdate, BehaviourHooks.LateUpdate);
        RunSystems(FramePhase.AfterLateUpdate);

        RunSystems(FramePhase.Render);
        RunList(Dispatch.Gui, BehaviourHooks.Gui);
        RunSystems(FramePhase.AfterRender);

        Tasks.ResumeEndOfFrame();
        Destruction.ProcessDue();
        _nextFrame++;
    }

    /// <summary>Runs a number of frames.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !_disposed; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds (checked before each frame) or the frame limit is reached. Answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    private void AdvanceTime()
    {
        var real = Clock.Advance();
        var time = Time;
        time.UnscaledDeltaTime = real;
        time.DeltaTime = Math.Min(Math.Max(real, 0), time.MaximumDeltaTime) * time.TimeScale;
        time.Time += time.DeltaTime;
        time.RealtimeSinceStartup = Clock.RealTime;
        time.FrameCount = _nextFrame;
    }

    private void RunFixedSteps()
    {
        var time = Time;
        var step = time.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        _fixedAccumulator += time.DeltaTime;
        var steps = 0;
        var frameStart = time.Time - time.DeltaTime;
        while (_fixedAccumulator + 1e-9 >= step && steps < 16)
        {
            _fixedAccumulator -= step;
            steps++;
            time.FixedTime = frameStart + (steps * step);
            time.InFixedStep = true;
            RunList(Dispatch.FixedUpdate, BehaviourHooks.FixedUpdate);
            RunSystems(FramePhase.FixedStep);
            time.InFixedStep = false;
        }

        if (steps == 16)
        {
            // Too far behind to catch up: drop the backlog rather than spiral.
            _fixedAccumulator = 0;
        }
    }

    private static void RunList(BehaviourList list, BehaviourHooks hook)
    {
        list.BeginPass();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            if (behaviour is null || !behaviour.Running || !behaviour.Started)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case BehaviourHooks.Update:
                        behaviour.InvokeUpdate();
                        break;
                    case BehaviourHooks.FixedUpdate:
                        behaviour.InvokeFixedUpdate();
                        break;
                    case BehaviourHooks.LateUpdate:
                        behaviour.InvokeLateUpdate();
                        break;
                    case BehaviourHooks.Gui:
                        behaviour.InvokeGui();
                        break;
                }
            }
            catch (Exception ex)
            {
                LogHookFailure(behaviour, hook.ToString(), ex);
            }
        }

        list.EndPass();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{list[i].GetType().Name} failed in {phase}: {ex}");
            }
        }
    }

    // ---- Hook guard ----

    /// <summary>Runs a hook of an object, logging (not throwing) whatever it throws.</summary>
    internal static void Guard<T>(T target, string hook, Action<T> action)
        where T : EngineObject
    {
        try
        {
            action(target);
        }
        catch (Exception ex)
        {
            LogHookFailure(target, hook, ex);
        }
    }

    private static void LogHookFailure(EngineObject target, string hook, Exception ex) =>
        Log.Error($"{target.GetType().Name}.{hook} failed: {ex}", target);

    // ---- Scenes and finding (kept in their own types; these forward) ----

    /// <summary><inheritdoc cref="SceneRegistry.Load"/></summary>
    public Scene LoadScene(string name, bool additive = false) => SceneRegistry.Load(name, additive);

    /// <summary><inheritdoc cref="SceneRegistry.SetActive"/></summary>
    public bool SetActiveScene(Scene scene) => SceneRegistry.SetActive(scene);

    /// <summary><inheritdoc cref="SceneRegistry.Unload"/></summary>
    public bool UnloadScene(Scene scene) => SceneRegistry.Unload(scene);

    /// <summary>Every live object of every loaded scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true) => SceneSearch.AllObjects(Scenes, includeInactive);

    internal void AdoptRoot(SceneObject obj, Scene? scene = null) => SceneRegistry.AdoptRoot(obj, scene);

    internal void ReleaseRoot(SceneObject obj) => Objects.SceneRegistry.ReleaseRoot(obj);

    internal void MoveToPersistent(SceneObject root) => SceneRegistry.MoveToPersistent(root);

    internal SceneObject? FindObject(string nameOrPath) => SceneSearch.FindObject(Scenes, nameOrPath);

    internal SceneObject? FindWithTag(string tag) => SceneSearch.FindWithTag(Scenes, tag);

    internal SceneObject[] FindAllWithTag(string tag) => SceneSearch.FindAllWithTag(Scenes, tag);

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class => SceneSearch.FindObjectOfType<T>(Scenes, includeInactive);

    internal List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : class => SceneSearch.FindObjectsOfType<T>(Scenes, includeInactive);

    // ---- Shutdown ----

    /// <summary>
    /// Ends the world: every live behaviour hears the application quit, then every object is destroyed and the
    /// thread's previous world becomes current again.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        var wasCurrent = _current;
        _current = this;
        foreach (var obj in AllObjects(includeInactive: true).ToArray())
        {
            foreach (var component in obj.ComponentList.ToArray())
            {
                if (component is Behaviour { Awoken: true, IsDestroyed: false } behaviour)
                {
                    Guard(behaviour, "OnApplicationQuit", static b => b.InvokeApplicationQuit());
                }
            }
        }

        SceneRegistry.DestroyAll();
        _disposed = true;

        // Services go after the objects, whose destruction hooks may still use them.
        Services.Dispose();

        // Another world that is current stays current; a world that was never disposed in order is skipped.
        _current = FirstLive(ReferenceEquals(wasCurrent, this) ? _previous : wasCurrent);
    }

    private static World? FirstLive(World? world)
    {
        while (world is { _disposed: true })
        {
            world = world._previous;
        }

        return world;
    }
}
