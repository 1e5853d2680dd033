using BenchmarkDotNet.Attributes;
using Vexel.App.Host;

namespace Vexel.Bench.Host;

/// <summary>
/// What the host channel's reader allocates for a runaway line far over its cap (followed by one ordinary command),
/// against a line just within the cap: a dropped line should cost about what the longest kept line costs, not a
/// multiple of its own length.
/// </summary>
[MemoryDiagnoser]
public class HostLineReaderBenchmarks
{
    private string _runaway = null!;
    private string _longestKept = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runaway = "9000#@" + new string('x', 64 * 1024 * 1024) + "\n1003\n";
        _longestKept = "9000#@" + new string('x', HostLineReader.MAX_LINE_CHARS - 6) + "\n1003\n";
    }

    [Benchmark(Baseline = true)]
    public int LongestKeptLine() => Read(_longestKept);

    [Benchmark]
    public int RunawayLineOf64MiCharacters() => Read(_runaway);

    private static int Read(string input)
    {
        using var reader = new HostLineReader(new StringReader(input));
        reader.ReadToEnd();
        return reader.Pending;
    }
}
