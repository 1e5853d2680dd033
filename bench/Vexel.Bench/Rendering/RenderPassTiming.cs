using System.Globalization;
using Vexel.Runtime.Raylib.Rendering;

namespace Vexel.Bench.Rendering;

/// <summary>
/// Where the frame's time goes with and without 4x multisampling, pass by pass (<see cref="FramePassTimer"/>: each
/// pass finished on the GPU before the next begins), in the GIS overview and bridge 1001 of one process. Needs a
/// display (Xvfb). <c>render-passes [FRAMES]</c>: FRAMES per scene and setting (default 60). Run it with
/// LP_NUM_THREADS set to see what the software rasteriser's threads change.
/// </summary>
public static class RenderPassTiming
{
    public static int Run(int frames)
    {
        using var demo = DemoWindow.Start("render passes");
        if (demo is null)
        {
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
        var timer = new FramePassTimer();
        var columns = new List<Dictionary<string, double>>();
        foreach (var multisampling in new[] { true, false })
        {
            demo.Backend.Multisampling = multisampling;
            demo.World.StepFrames(3);
            demo.Backend.PassTimer = timer;
            timer.Reset();
            demo.World.StepFrames(frames);
            demo.Backend.PassTimer = null;
            columns.Add(timer.PerFrame.ToDictionary(p => p.Pass, p => p.Milliseconds));
        }

        demo.Backend.Multisampling = true;
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        Console.Out.WriteLine($"{scene} (ms per frame, each pass finished on the GPU; LP_NUM_THREADS {threads}):");
        Console.Out.WriteLine("| pass | 4x multisampling | without | ratio |");
        Console.Out.WriteLine("|---|---|---|---|");
        foreach (var pass in columns[0].Keys.Union(columns[1].Keys))
        {
            var on = columns[0].GetValueOrDefault(pass);
            var off = columns[1].GetValueOrDefault(pass);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {pass} | {on:F2} | {off:F2} | {(off > 0 ? on / off : 0):F2} |"));
        }

        var total = columns[0].Values.Sum();
        var totalOff = columns[1].Values.Sum();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| whole frame | {total:F2} | {totalOff:F2} | {total / totalOff:F2} |"));
    }
}
