using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>
/// Orders world-space canvas batches far to near from an eye point, so nearer see-through panels blend over
/// farther ones. Stable (panels at the same distance keep their order, so coplanar panels do not flicker) and,
/// once its work array has grown, allocation-free: an insertion sort over distances computed once each (a frame
/// has few panels). One instance per drawer; main thread only.
/// </summary>
public sealed class UiBatchSort
{
    private (UiCanvasBatch Batch, float Distance)[] _work = [];

    /// <summary>Sorts the batches in place, farthest first.</summary>
    public void FarToNear(List<UiCanvasBatch> batches, Vector3 eye)
    {
        var count = batches.Count;
        if (_work.Length < count)
        {
            _work = new (UiCanvasBatch, float)[Math.Max(count, _work.Length * 2)];
        }

        var work = _work;
        for (var i = 0; i < count; i++)
        {
            var batch = batches[i];
            var entry = (batch, Vector3.DistanceSquared(batch.CanvasToWorld.Translation, eye));
            var j = i - 1;
            while (j >= 0 && work[j].Distance < entry.Item2)
            {
                work[j + 1] = work[j];
                j--;
            }

            work[j + 1] = entry;
        }

        for (var i = 0; i < count; i++)
        {
            batches[i] = work[i].Batch;
            work[i] = default;
        }
    }
}
