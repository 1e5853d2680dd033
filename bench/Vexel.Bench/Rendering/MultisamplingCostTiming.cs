using System.Globalization;

namespace Vexel.Bench.Rendering;

/// <summary>
/// What 4x multisampling costs a frame, in one process and one run: the demo's GIS overview and then its bridge 1001,
/// each drawn with and without multisampling in alternating rounds of the same still view. Needs a display (Xvfb).
/// <c>msaa-cost [FRAMES]</c>; FRAMES per round (default 60), five rounds each way; medians.
/// </summary>
public static class MultisamplingCostTiming
{
    private const int ROUNDS = 5;

    public static int Run(int frames)
    {
        using var demo = DemoWindow.Start("multisampling cost");
        if (demo is null)
        {
            return 1;
        }

        if (demo.Backend.PictureSamples is not >= 2)
        {
            Console.Error.WriteLine($"The picture is not multisampled ({demo.Backend.PictureSamples} samples): nothing to compare.");
            return 1;
        }

        demo.World.StepFrames(120);
        Report("GIS overview", demo, frames);
        if (!demo.OpenBridge(1001))
        {
            return 1;
        }

        Report("bridge 1001", demo, frames);
        return 0;
    }

    private static void Report(string scene, DemoWindow demo, int frames)
    {
        var on = new List<double>();
        var off = new List<double>();
        for (var round = 0; round < ROUNDS; round++)
        {
            demo.Backend.Multisampling = true;
            on.Add(demo.TimeFrames(frames));
            demo.Backend.Multisampling = false;
            off.Add(demo.TimeFrames(frames));
        }

        demo.Backend.Multisampling = true;
        on.Sort();
        off.Sort();
        var a = on[ROUNDS / 2];
        var b = off[ROUNDS / 2];
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: 4x multisampling {a:F2} ms per frame, without {b:F2} ms; ratio {a / b:F2} (median of {ROUNDS} alternating rounds of {frames} frames)"));
    }
}
