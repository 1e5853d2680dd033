namespace Vexel.Bench.Soak;

/// <summary>What a scene-switch soak found: the samples, the switches that did not end, and the slope of each figure.</summary>
public sealed record SoakResult(IReadOnlyList<SoakSample> Samples, int Switches, int FailedSwitches, TimeSpan Elapsed)
{
    /// <summary>The first-GIS sample every later one is compared with.</summary>
    public SoakSample Baseline => Samples[0];

    public SoakSample Last => Samples[^1];

    /// <summary>Every count figure of the last sample is back at the baseline's.</summary>
    public bool CountsReturn =>
        Last.Bundles == Baseline.Bundles && Last.BundleHolds == Baseline.BundleHolds && Last.SceneObjects == Baseline.SceneObjects
        && Last.Materials == Baseline.Materials && Last.Meshes == Baseline.Meshes && Last.Textures == Baseline.Textures
        && Last.DeviceMeshes == Baseline.DeviceMeshes && Last.DeviceTextures == Baseline.DeviceTextures;

    public bool Passed => FailedSwitches == 0 && CountsReturn;

    /// <summary>
    /// Least-squares slope per cycle of a figure over the cycles after the first (the first brings the one-off
    /// growth of caches that fill once: shader lookups, fonts, pooled records).
    /// </summary>
    public double Slope(Func<SoakSample, double> figure) => Slope(figure, 1);

    /// <summary>Least-squares slope per cycle of a figure over the cycles from <paramref name="fromCycle"/> on.</summary>
    public double Slope(Func<SoakSample, double> figure, int fromCycle)
    {
        var points = Samples.Where(s => s.Cycle >= fromCycle).ToArray();
        if (points.Length < 2)
        {
            return 0;
        }

        var meanX = points.Average(s => (double)s.Cycle);
        var meanY = points.Average(figure);
        var numerator = points.Sum(s => (s.Cycle - meanX) * (figure(s) - meanY));
        var denominator = points.Sum(s => (s.Cycle - meanX) * (s.Cycle - meanX));
        return denominator == 0 ? 0 : numerator / denominator;
    }

    public string Summary() =>
        $"{Samples.Count - 1} cycles, {Switches} switches ({FailedSwitches} did not end) in {Elapsed.TotalMinutes:F1} min; "
        + $"counts back at the first-GIS baseline: {CountsReturn}; slope per cycle: heap {Slope(s => SoakSample.Mib(s.ManagedBytes)) * 1024:F1} KiB, "
        + $"resident {Slope(s => SoakSample.Mib(s.ResidentBytes)) * 1024:F1} KiB, objects {Slope(s => s.SceneObjects):F3}, "
        + $"materials {Slope(s => s.Materials):F3}, holds {Slope(s => s.BundleHolds):F3}; over the later half (cycles {LaterHalf} on): "
        + $"heap {Slope(s => SoakSample.Mib(s.ManagedBytes), LaterHalf) * 1024:F1} KiB, resident {Slope(s => SoakSample.Mib(s.ResidentBytes), LaterHalf) * 1024:F1} KiB";

    /// <summary>The first cycle of the run's later half, where one-off growth has settled.</summary>
    public int LaterHalf => Math.Max(1, Last.Cycle / 2);
}
