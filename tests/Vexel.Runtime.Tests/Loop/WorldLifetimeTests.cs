/*
 * Checks which world is current as several are created and disposed in differing orders; creating
 * a world makes it current, and disposing it hands over to the newest one still alive.
 */
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Loop;

public class WorldLifetimeTests
{
    [Fact]
    public void Disposing_a_world_that_is_not_current_leaves_the_current_world_current()
    {
        var older = new World(new SteppingClock());
        var newer = new World(new SteppingClock());

        older.Dispose();

        Assert.Same(newer, World.Current);
        newer.Dispose();
        Assert.Null(World.Current);
    }

    [Fact]
    public void Disposing_the_current_world_never_brings_back_a_disposed_one()
    {
        var first = new World(new SteppingClock());
        var second = new World(new SteppingClock());
        var third = new World(new SteppingClock());

        // The second world goes while the third is current, so when the third goes the fallback
        // must skip it and reach the first.
        second.Dispose();
        third.Dispose();

        Assert.Same(first, World.Current);
        first.Dispose();
        Assert.Null(World.Current);
    }
}
