using Vexel.Runtime.Loop;
using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// The composition root of the module: what a world running the module holds, on top of the runtime's
/// (<see cref="RuntimeServices"/>). <see cref="Main"/> registers the list when the module starts; each plain state is
/// made at its first use, so a world that never sends a token makes no token keys. A state asked for before the
/// module started (a host attaching its activity first) is made then and kept.
/// <para>
/// The behaviours that exist once per world are not made here: <see cref="Main"/> creates them in their start-up
/// order and each claims its slot itself: the message centre (<see cref="QMsgCenter"/>), the framework
/// (<see cref="XFramework"/>, <see cref="Framework"/>), the HTTP client (<see cref="XHttpManager"/>) and the UI
/// manager (<see cref="UIManager"/>, at its first use).
/// </para>
/// </summary>
public static class ModuleServices
{
    /// <summary>Registers the module's per-world state on a world's registry.</summary>
    public static void Register(WorldServices services)
    {
        ArgumentNullException.ThrowIfNull(services);

        // Record pools of the messages and host commands that travel every frame.
        services.Register(static _ => new QObjectPool<QMsg>());
        services.Register(static _ => new QObjectPool<APICommandData>());
        services.Register(static _ => new QObjectPool<WaitingManagerData>());

        // Settings and hooks: the framework log level, the start-up steps a test may replace.
        services.Register(static _ => new QLog.Setting());
        services.Register(static _ => new StartupServices.Hooks());

        // The host: its activity, and the keys that encrypt the token of every server operation.
        services.Register(static _ => new HostPlayer.Slot());
        services.Register(static _ => new XHttpRequestWithHeader.TokenKeys());

        // Input and UI helpers: the touch filter's last decision, the UI camera found once.
        services.Register(static _ => new TBDefaultTouchFilter.LastDecision());
        services.Register(static _ => new GlobalUtility.UICameraCache());
    }
}
