using Vexel.Runtime.Gestures;
using Vexel.Runtime.Input;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Loop;

/// <summary>
/// The composition root of the runtime: what every world holds, registered when the world is made and each made
/// only when something first asks for it (a headless test that never draws makes no UI). The module adds its own
/// list on top; services a facility installs by hand (the screen ray caster's backend, the pointer-over-UI query,
/// the UI event system, a reachability override) are set by the host or by the component that is that service.
/// </summary>
public static class RuntimeServices
{
    /// <summary>Registers the runtime's services on a world's registry.</summary>
    public static void Register(WorldServices services)
    {
        ArgumentNullException.ThrowIfNull(services);

        // Scene bookkeeping: the renderers, lights and cameras to draw; the colliders to ray cast; reused lists.
        services.Register(static _ => new RenderWorld());
        services.Register(static _ => new PhysicsWorld());
        services.Register(static _ => new ComponentBuffers());

        // Frame systems that hook themselves into the loop when made: input first, then gestures behind it, then UI.
        services.Register(InputSystem.Get);
        services.Register(GestureSystem.Get);
        services.Register(UiSystem.ForWorld);
        services.Register(static _ => new UiVersions());
    }
}
