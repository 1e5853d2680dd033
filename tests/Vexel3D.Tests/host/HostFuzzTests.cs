using Vexel.Bench.Framework;

namespace Vexel3D.Tests;

public sealed class HostFuzzTests
{
    [Theory]
    [InlineData(20261223)]
    [InlineData(7)]
    public void Random_and_mutated_host_messages_never_escape_and_leave_the_bridge_working(int seed)
    {
        var result = HostFuzzRun.Run(3000, seed);

        Assert.Null(result.FirstEscape);
        Assert.Equal(0, result.Escaped);
        Assert.True(result.BridgeWorksAfter, result.ToString());
    }
}
