using System.Globalization;

namespace Vexel.Bench.Resources;

/// <summary>What a soak run measured: loaded bundles and managed memory at the start, after one load of each bundle, and at the end.</summary>
public sealed record ResourceSoakResult(
    int Cycles,
    int Bundles,
    int Failures,
    int BundlesAtStart,
    int BundlesAfterWarmUp,
    int BundlesAtEnd,
    long BytesAtStart,
    long BytesAfterWarmUp,
    long BytesAtEnd,
    int CachedBundles)
{
    /// <summary>Every cycle worked and the loaded bundles came back to their start count.</summary>
    public bool Passed => Failures == 0 && BundlesAtEnd == BundlesAtStart;

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0} cycles over {1} bundles, {2} failed, {3} bundle files in the device cache; loaded bundles {4} at start, {5} after warm-up, {6} at end; managed memory {7:N0} B at start, {8:N0} B after warm-up, {9:N0} B at end",
        Cycles,
        Bundles,
        Failures,
        CachedBundles,
        BundlesAtStart,
        BundlesAfterWarmUp,
        BundlesAtEnd,
        BytesAtStart,
        BytesAfterWarmUp,
        BytesAtEnd);
}
