/*
 * Checks what starting the module does to a world: adding Main registers the module's pools as
 * services of that world, and a host activity that is already attached stays in place.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel3D.Tests;

/// <summary>The module's list of what a world holds, registered when the module starts.</summary>
public sealed class ModuleServicesTests
{
    [Fact]
    public void Starting_the_module_lists_its_per_world_state_on_the_worlds_registry()
    {
        using var world = new World(new SteppingClock());
        // Shows that a bare world lacks the pool, so the later registration must come from Main.
        Assert.False(world.Services.IsRegistered<QObjectPool<WaitingManagerData>>());

        new SceneObject("Main").AddComponent<Main>();

        Assert.True(world.Services.IsRegistered<QObjectPool<WaitingManagerData>>());
        var pool = QObjectPool<WaitingManagerData>.Instance;
        Assert.Same(pool, world.Services.Get<QObjectPool<WaitingManagerData>>());
        Assert.Same(QMsg.Pool, world.Services.Get<QObjectPool<QMsg>>());
    }

    [Fact]
    public void A_host_attached_before_the_module_starts_keeps_its_activity()
    {
        using var world = new World(new SteppingClock());
        var host = new RecordingHost();
        // Must precede Main, whose start could otherwise supply the activity.
        HostPlayer.currentActivity = host;

        new SceneObject("Main").AddComponent<Main>();

        Assert.Same(host, HostPlayer.currentActivity);
    }
}
