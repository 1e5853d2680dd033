using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Vexel.Bench.Streaming;

/// <summary>A refresh while the focus moves about inside its block: it should cost next to nothing and allocate nothing.</summary>
[MemoryDiagnoser]
public class StreamingStayBenchmarks : StreamingRefreshBase
{
    private bool _there;

    [Benchmark]
    public void Refresh_within_the_focus_block()
    {
        _there = !_there;
        Scene.Manager.Refresh(_there ? Here + new Vector3(300, 0, -300) : Here);
    }
}
