/*
 * Carries the counts HostChannelFuzzRun.Run gathers to its caller, with a verdict and a one-line
 * summary derived from them.
 */
namespace Vexel.Bench.Host;

/// <summary>What a fuzz run over the host channel found.</summary>
public readonly record struct HostChannelFuzzResult(
    int Lines,
    int Written,
    int Delivered,
    int DroppedOverCap,
    int Escaped,
    int FramesAfter,
    bool BackToGisWorks,
    string? FirstEscape)
{
    /// <summary>
    /// Line counts don't affect the verdict: zero escapes still fails if the overview never
    /// returned.
    /// </summary>
    public bool Passed => Escaped == 0 && BackToGisWorks;

    /// <summary>
    /// The first-escape part is left out when FirstEscape is null.
    /// </summary>
    public override string ToString() =>
        $"{Lines} fuzzed lines ({Written} written in all, {Delivered} delivered before BackToGis, {DroppedOverCap} over the line cap dropped), {Escaped} exceptions escaped, "
        + $"{FramesAfter} frames after, BackToGis then brings the overview back: {BackToGisWorks}"
        + (FirstEscape is null ? string.Empty : $"; first escape: {FirstEscape}");
}
