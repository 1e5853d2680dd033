using System.Globalization;

namespace Vexel.Bench.Server;

/// <summary>
/// What one load run measured: answered operations per second, latency percentiles in milliseconds, the decoded
/// size of an answer and the mean size on the wire (smaller when the answers came compressed).
/// </summary>
public sealed record LoadResult(string Setup, int Instances, int Concurrency, int Completed, int Failed, TimeSpan Elapsed,
    double P50, double P90, double P99, double Max, long AnswerBytes, double WireBytes)
{
    public double PerSecond => Completed / Elapsed.TotalSeconds;

    public const string HEADER = "| setup | instances | connections | operations/s | p50 ms | p90 ms | p99 ms | max ms | answer bytes | on the wire | answered | failed |\n"
        + "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|";

    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Setup} | {Instances} | {Concurrency} | {PerSecond:F0} | {P50:F2} | {P90:F2} | {P99:F2} | {Max:F1} | {AnswerBytes} | {WireBytes:F0} | {Completed} | {Failed} |");
}
