using System.Collections;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Objects;

/// <summary>
/// A component with a lifecycle driven by the frame loop.
/// <list type="bullet">
/// <item><see cref="Awake"/> runs at once when the behaviour is added (its creation hook).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> run when it starts or stops being enabled on an active object.</item>
/// <item><see cref="Start"/> runs once, before the first <see cref="Update"/> the behaviour receives.</item>
/// <item><see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="LateUpdate"/> and <see cref="OnGui"/> run only while enabled on an active object.</item>
/// <item><see cref="OnDestroy"/> runs once when the behaviour or its object is destroyed.</item>
/// </list>
/// Disabled behaviours and inactive objects receive no frame callbacks, but their methods may still be called
/// by anyone holding them. Per-frame tasks stop when the behaviour is destroyed or its object deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    internal bool Awoken;
    internal bool Started;
    internal bool Running;
    internal readonly int[] ListSlots = [-1, -1, -1, -1, -1];
    internal BehaviourHooks Hooks;

    /// <summary>Whether the behaviour wants frame callbacks. Setting it runs <see cref="OnEnable"/> or <see cref="OnDisable"/> as needed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshRunningState();
        }
    }

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Enabled and on an active object, and so receiving frame callbacks.</summary>
    public bool IsActiveAndEnabled => Running;

    /// <summary>The creation hook, run as the behaviour is added (or, for copies, once all fields are copied).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>The immediate-mode UI pass, after the scene has been drawn.</summary>
    protected virtual void OnGui()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs on every live behaviour when the application is about to quit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    // ---- Per-frame tasks ----

    /// <summary>
    /// Starts a per-frame task: the enumerator runs at once up to its first yield, then resumes once per frame
    /// after the update pass. Yield null (next frame), a <see cref="FrameWait"/>, another task, or a nested
    /// enumerator. On an inactive object nothing starts: an error is logged and a finished task answered.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine) => StartTask(routine, onFault: null);

    /// <inheritdoc cref="StartTask(IEnumerator)"/>
    /// <param name="onFault">
    /// Called (once, on the main thread, after the task has ended) with what the routine threw, so the owner can
    /// fail the work the task did; the fault is then not logged by the task. Not called when the task ends
    /// normally or is stopped.
    /// </param>
    public FrameTask StartTask(IEnumerator routine, Action<Exception>? onFault)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine, onFault);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Task cannot start on {GetType().Name}: its object \"{Name}\" is inactive or destroyed.", this);
            task.Finish();
            return task;
        }

        (_tasks ??= new List<FrameTask>()).Add(task);
        SceneObject.World.Tasks.Start(task);
        return task;
    }

    /// <summary>Stops one task of this behaviour; it never resumes again.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Owner != this)
        {
            return;
        }

        task.Finish();
    }

    /// <summary>Stops every task this behaviour started.</summary>
    public void StopAllTasks()
    {
        if (_tasks is null)
        {
            return;
        }

        for (var i = _tasks.Count - 1; i >= 0; i--)
        {
            _tasks[i].Finish();
        }

        _tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    // ---- Lifecycle plumbing, called by the object and the frame loop ----

    internal void RunCreation()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Hooks = BehaviourHookTable.Of(GetType());
        World.Guard(this, "Awake", static b => b.Awake());
        RefreshRunningState();
    }

    internal void RefreshRunningState()
    {
        var shouldRun = Awoken && _enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;
        if (shouldRun == Running)
        {
            return;
        }

        var world = SceneObject.World;
        Running = shouldRun;
        if (shouldRun)
        {
            world.Dispatch.Join(this);
            World.Guard(this, "OnEnable", static b => b.OnEnable());
        }
        else
        {
            world.Dispatch.Leave(this);
            World.Guard(this, "OnDisable", static b => b.OnDisable());
        }
    }

    private protected override void RunBehaviourDestroyHooks()
    {
        StopAllTasks();
        if (Running)
        {
            Running = false;
            SceneObject.World.Dispatch.Leave(this);
            World.Guard(this, "OnDisable", static b => b.OnDisable());
        }

        if (Awoken)
        {
            World.Guard(this, "OnDestroy", static b => b.OnDestroy());
        }
    }

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeGui() => OnGui();

    internal void InvokeApplicationQuit() => OnApplicationQuit();
}
