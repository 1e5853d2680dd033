using System.Numerics;
using Vexel.Runtime.UI;

namespace Vexel.Runtime.Tests.UI;

public sealed class UiBatchSortTests
{
    private static UiCanvasBatch At(float z) => new() { CanvasToWorld = Matrix4x4.CreateTranslation(0, 0, z) };

    [Fact]
    public void Panels_sort_far_to_near_and_panels_at_one_distance_keep_their_order()
    {
        var near = At(1);
        var farA = At(9);
        var mid = At(5);
        var farB = At(-9);
        var batches = new List<UiCanvasBatch> { near, farA, mid, farB };

        new UiBatchSort().FarToNear(batches, Vector3.Zero);

        Assert.Equal(new[] { farA, farB, mid, near }, batches);
    }

    [Fact]
    public void Once_warm_a_frame_of_sorting_allocates_nothing()
    {
        var sort = new UiBatchSort();
        var batches = Enumerable.Range(0, 12).Select(i => At((i * 7) % 12)).ToList();
        sort.FarToNear(batches, Vector3.Zero);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            batches.Reverse();
            sort.FarToNear(batches, new Vector3(0, 0, i % 3));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
