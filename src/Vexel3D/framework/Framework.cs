using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The framework base: a manager with ID 0 holding six frame-hook callbacks, which are never empty. The
/// framework object of the process (<see cref="XFramework"/>) invokes them on the matching frame callbacks;
/// nothing in the system adds to them: they are an extension point.
/// </summary>
public class Framework : QMgrBehaviour
{
    public Action OnUpdateEvent;
    public Action OnFixedUpdateEvent;
    public Action OnLateUpdateEvent;
    public Action OnGUIEvent;
    public Action OnDestroyEvent;
    public Action OnApplicationQuitEvent;

    public Framework()
    {
        OnUpdateEvent = static () => { };
        OnFixedUpdateEvent = static () => { };
        OnLateUpdateEvent = static () => { };
        OnGUIEvent = static () => { };
        OnDestroyEvent = static () => { };
        OnApplicationQuitEvent = static () => { };
    }

    /// <summary>The framework of the current world; made (as the full framework object) when absent.</summary>
    public static Framework Instance => WorldSingleton.Get<Framework>() ?? XFramework.Instance;

    public override int ManagerId => (int)QMgrID.Framework;

    /// <summary>Runs once the singleton exists; empty here.</summary>
    public virtual void OnSingletonInit()
    {
    }

    /// <summary>Releases what the framework holds; nothing here.</summary>
    public virtual void Dispose()
    {
    }

    protected override void OnAwake()
    {
        WorldSingleton.Claim(this);
    }

    protected override void OnBeforeDestroy()
    {
        WorldSingleton.Release(this);
    }
}
