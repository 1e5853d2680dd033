using Vexel.App.Host;
using Vexel.Bench.Host;

namespace Vexel.App.Tests.Host;

/// <summary>
/// Random and mutated bytes through the module's standard-input channel (its reader over a pipe and its pump), with
/// the module running against the demo server: nothing escapes, and the module still goes back to GIS afterwards.
/// The console run in the benchmarks writes a million lines; this is its seeded short form.
/// </summary>
public sealed class HostChannelFuzzTests
{
    [Fact]
    public void Ten_thousand_fuzzed_host_lines_let_no_exception_escape_and_BackToGis_still_brings_the_overview_back()
    {
        var result = HostChannelFuzzRun.Run(10_000, seed: 20261231);

        Assert.Equal(0, result.Escaped);
        Assert.Null(result.FirstEscape);
        Assert.True(result.BackToGisWorks, result.ToString());
        Assert.True(result.FramesAfter > 0);
        Assert.True(result.DroppedOverCap > 0, "the run meets the line cap");
        // Every line written reached the bridge but the ones over the cap (the host's start-up and its answers too).
        Assert.Equal(result.Written - result.DroppedOverCap, result.Delivered);
    }

    [Fact]
    public void The_fuzz_is_the_same_for_the_same_seed()
    {
        var first = new HostLineFuzzer(5, HostLineReader.MAX_LINE_CHARS);
        var second = new HostLineFuzzer(5, HostLineReader.MAX_LINE_CHARS);

        for (var i = 0; i < 2_000; i++)
        {
            var line = first.Next();
            Assert.Equal(line, second.Next());
            Assert.DoesNotContain((byte)'\n', line);
            Assert.DoesNotContain((byte)'\r', line);
        }
    }
}
