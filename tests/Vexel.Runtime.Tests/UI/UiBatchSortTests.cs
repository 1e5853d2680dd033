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

    // What a frame of sorting allocates is a figure, so bench/UI/UiBatchSortBenchmarks measures it (a count of
    // allocated bytes on the test thread also picks up the runtime's own JIT work, now and then).
}
