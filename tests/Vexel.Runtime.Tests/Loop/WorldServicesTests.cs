/*
 * Checks the per-world service container: how services are looked up, created on demand,
 * registered by factory, replaced and ended. Each test makes its own World on a SteppingClock and
 * goes through world.Services. The small private classes at the end are the services and the
 * component under test; several write to a list shared with the test, so the order of disposal can
 * be compared afterwards.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Loop;

public sealed class WorldServicesTests
{
    [Fact]
    public void Get_or_add_makes_a_service_once_per_world_and_get_does_not_make_one()
    {
        using var world = new World(new SteppingClock());

        // Nothing is registered for Counter in this world, so Get answers null instead of creating
        // one.
        Assert.Null(world.Services.Get<Counter>());
        var first = world.Services.GetOrAdd<Counter>();

        Assert.Same(first, world.Services.GetOrAdd<Counter>());
        Assert.Same(first, world.Services.Get<Counter>());
        // The factory is handed the world that owns the container.
        Assert.Same(world, world.Services.GetOrAdd(w => new Named(w)).World);
    }

    [Fact]
    public void Services_are_disposed_with_their_world_newest_first_after_its_objects_are_destroyed()
    {
        var order = new List<string>();
        var world = new World(new SteppingClock());
        world.Services.Set(new Ending("first", order));
        world.Services.Set(new Named(world) { Order = order });
        // The object is made after the world and without naming it, yet the world's Dispose
        // destroys it.
        new SceneObject("Probe").AddComponent<EndsWithWorld>().Order = order;

        world.Dispose();

        // Named was set after Ending, so it ends before it; the scene object goes before both.
        Assert.Equal(new[] { "object destroyed", "named", "first" }, order);
        Assert.Null(world.Services.Get<Ending>());
        Assert.True(world.Services.IsDisposed);
    }

    [Fact]
    public void Set_replaces_without_disposing_and_null_empties_the_slot()
    {
        var order = new List<string>();
        using var world = new World(new SteppingClock());
        var old = new Ending("old", order);
        world.Services.Set(old);
        world.Services.Set(new Ending("new", order));

        // The replaced service has not been disposed, so ending it is left to whoever set it.
        Assert.Empty(order);
        Assert.Equal("new", world.Services.Get<Ending>()!.Name);

        // The type argument is spelled out because null gives the compiler nothing to infer the
        // slot from.
        world.Services.Set<Ending>(null);
        Assert.Null(world.Services.Get<Ending>());
        Assert.Empty(order);
    }

    [Fact]
    public void A_service_that_throws_while_ending_is_logged_and_the_others_still_end()
    {
        var order = new List<string>();
        using var log = Vexel.Runtime.Logging.LogCapture.Begin();
        var world = new World(new SteppingClock());
        world.Services.Set(new Ending("kept", order));
        // Set last, so it ends first; "kept" in the list then proves that the exception did not
        // stop the remaining disposals.
        world.Services.Set(new Throwing());

        world.Dispose();

        Assert.Equal(new[] { "kept" }, order);
        Assert.Contains(log.Messages(Vexel.Runtime.Logging.LogLevel.Error), m => m.Contains("Throwing", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_worlds_one_after_the_other_and_nested_never_share_a_service()
    {
        Counter first;
        using (var world = new World(new SteppingClock()))
        {
            first = world.Services.GetOrAdd<Counter>();
            first.Value = 7;
            using var nested = new World(new SteppingClock());
            // The outer world's counter holds 7 at this point, so 0 shows that the nested world
            // made its own.
            Assert.Equal(0, nested.Services.GetOrAdd<Counter>().Value);
        }

        using var next = new World(new SteppingClock());
        Assert.NotSame(first, next.Services.GetOrAdd<Counter>());
        Assert.Equal(0, next.Services.GetOrAdd<Counter>().Value);
    }

    [Fact]
    public void A_registered_factory_runs_at_the_first_lookup_only_and_a_service_set_by_hand_wins()
    {
        using var world = new World(new SteppingClock());
        var made = 0;
        // The counter goes up with each run of the factory, which makes lazy creation and a second
        // run visible.
        world.Services.Register(w => new Named(w) { Order = [$"made {++made}"] });

        Assert.Equal(0, made);
        Assert.True(world.Services.IsRegistered<Named>());
        var first = world.Services.Get<Named>();
        // The service already exists, so the factory passed here is not used and made stays at 1.
        Assert.Same(first, world.Services.GetOrAdd(w => new Named(w)));
        Assert.Equal(1, made);
        Assert.Same(world, first!.World);

        world.Services.Register(_ => new Counter { Value = 1 });
        var byHand = new Counter { Value = 2 };
        // Set comes after Register but before any lookup, and the instance with value 2 is the one
        // found.
        world.Services.Set(byHand);
        Assert.Same(byHand, world.Services.Get<Counter>());
    }

    [Fact]
    public void A_facility_that_installs_itself_from_its_factory_is_made_once()
    {
        using var world = new World(new SteppingClock());
        var made = 0;
        // Called directly, Install first looks up Counter, which runs the registered factory,
        // Install again. That inner lookup has to answer null instead of running the factory once
        // more, or the calls would never end. The inner call then makes and sets the counter, and
        // the outer one finds it and returns it, so made is 1.
        Counter Install(World w)
        {
            // As the input and UI systems do: look up, make, set.
            if (w.Services.Get<Counter>() is { } existing)
            {
                return existing;
            }

            made++;
            var counter = new Counter();
            w.Services.Set(counter);
            return counter;
        }

        world.Services.Register(Install);

        var counter = Install(world);
        Assert.Same(counter, world.Services.Get<Counter>());
        Assert.Equal(1, made);
    }

    [Fact]
    public void The_runtime_lists_what_every_world_holds_and_makes_nothing_before_it_is_asked_for()
    {
        using var world = new World(new SteppingClock());

        Assert.True(world.Services.IsRegistered<Vexel.Runtime.Input.InputSystem>());
        Assert.True(world.Services.IsRegistered<Vexel.Runtime.UI.UiSystem>());
        // GetSystem reports only what exists, so it is null until the Get below runs the
        // registered factory.
        Assert.Null(world.GetSystem<Vexel.Runtime.Input.InputSystem>());

        var input = world.Services.Get<Vexel.Runtime.Input.InputSystem>();
        Assert.Same(input, world.GetSystem<Vexel.Runtime.Input.InputSystem>());
        Assert.Same(input, Vexel.Runtime.Input.InputSystem.Get(world));
    }

    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Named(World world) : IDisposable
    {
        public World World { get; } = world;

        /// <summary>
        /// Where a test leaves this null, Dispose records nothing.
        /// </summary>
        public List<string>? Order { get; init; }

        public void Dispose() => Order?.Add("named");
    }

    private sealed class Ending(string name, List<string> order) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose() => order.Add(Name);
    }

    private sealed class Throwing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("boom");
    }

    private sealed class EndsWithWorld : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the object is destroyed, since OnDestroy uses it without a
        /// null check.
        /// </summary>
        public List<string>? Order;

        protected override void OnDestroy() => Order!.Add("object destroyed");
    }
}
