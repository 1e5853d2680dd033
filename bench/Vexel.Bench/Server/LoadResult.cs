/*
 * Holds one measurement's figures and formats them as a row of the Markdown table that HEADER
 * opens.
 */
using System.Globalization;

namespace Vexel.Bench.Server;

/// <summary>What one load run measured: answered operations per second and latency percentiles in milliseconds.</summary>
public sealed record LoadResult(string Store, int Instances, int Completed, int Failed, TimeSpan Elapsed, double P50, double P90, double P99, double Max)
{
    /// <summary>
    /// Failed requests are left out: 40,000 completed in 8 seconds give 5,000.
    /// </summary>
    public double PerSecond => Completed / Elapsed.TotalSeconds;

    public const string HEADER = "| store | instances | operations/s | p50 ms | p90 ms | p99 ms | max ms | answered | failed |\n|---|---:|---:|---:|---:|---:|---:|---:|---:|";

    /// <summary>
    /// The cells must keep HEADER's column order.
    /// </summary>
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"| {Store} | {Instances} | {PerSecond:F0} | {P50:F2} | {P90:F2} | {P99:F2} | {Max:F1} | {Completed} | {Failed} |");
}
