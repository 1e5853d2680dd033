using System.Runtime.CompilerServices;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// Groups a camera's draw items into batches that a backend can submit as one instanced draw each: items of one
/// batch share everything but their placement (mesh and sub-mesh, shader kind and queue, colour, texture and its
/// tiling, and whether the placement mirrors the winding). Opaque items (depth-tested, order-free within a queue)
/// are gathered per queue, batches in the order their first item came; see-through items are blended in the
/// order given (far to near), so only neighbours in that order are merged and the order of every pixel's
/// layers stays exactly as it was. Reused from frame to frame without allocating once warm. Main thread only.
/// </summary>
public sealed class DrawBatcher
{
    private readonly Dictionary<BatchKey, int> _open = new();
    private int[] _order = [];
    private int[] _batchOf = [];
    private DrawBatch[] _batches = [];
    private int _batchCount;

    /// <summary>Indices of the items in drawing order; each batch is a run of it.</summary>
    public ReadOnlySpan<int> Order => _order;

    /// <summary>The batches of the last <see cref="Build"/>, in drawing order.</summary>
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    /// <summary>
    /// Batches <paramref name="items"/>. <paramref name="keepOrder"/> is for see-through items: only neighbours
    /// merge. Otherwise items are taken to be sorted by queue, and batches never span two queues.
    /// </summary>
    public void Build(List<DrawItem> items, bool keepOrder)
    {
        var count = items.Count;
        if (_order.Length < count)
        {
            var size = Math.Max(count, _order.Length * 2);
            _order = new int[size];
            _batchOf = new int[size];
            _batches = new DrawBatch[size];
        }

        _batchCount = 0;
        _open.Clear();
        var queue = int.MinValue;
        var previous = default(BatchKey);
        for (var i = 0; i < count; i++)
        {
            var key = BatchKey.Of(items[i]);
            int batch;
            if (keepOrder)
            {
                batch = i > 0 && key.Equals(previous) ? _batchCount - 1 : NewBatch();
                previous = key;
            }
            else
            {
                if (key.Queue != queue)
                {
                    // A later queue draws after every item of an earlier one: its batches start afresh.
                    _open.Clear();
                    queue = key.Queue;
                }

                if (!_open.TryGetValue(key, out batch))
                {
                    batch = NewBatch();
                    _open.Add(key, batch);
                }
            }

            _batchOf[i] = batch;
            _batches[batch].Count++;
        }

        // Counting sort of the items by batch: every batch's items stay in their given order.
        var start = 0;
        for (var b = 0; b < _batchCount; b++)
        {
            _batches[b].Start = start;
            start += _batches[b].Count;
            _batches[b].Count = 0;
        }

        for (var i = 0; i < count; i++)
        {
            ref var batch = ref _batches[_batchOf[i]];
            _order[batch.Start + batch.Count++] = i;
        }

        _open.Clear();
    }

    private int NewBatch()
    {
        _batches[_batchCount] = default;
        return _batchCount++;
    }

    /// <summary>What items must share to be drawn together: everything the draw state depends on.</summary>
    private readonly struct BatchKey : IEquatable<BatchKey>
    {
        private readonly Mesh _mesh;
        private readonly int _subMesh;
        private readonly ShaderKind _kind;
        private readonly Color _color;
        private readonly Texture2D? _texture;
        private readonly System.Numerics.Vector4 _st;
        private readonly bool _mirrored;

        private BatchKey(in DrawItem item)
        {
            _mesh = item.Mesh;
            _subMesh = item.SubMesh;
            _kind = item.Kind;
            Queue = item.Queue;
            _color = item.Color;
            _texture = item.Texture;
            _st = item.MainTextureSt;

            // A mirroring placement turns the winding over, so it is culled on the other face.
            _mirrored = item.LocalToWorld.GetDeterminant() < 0f;
        }

        public int Queue { get; }

        public static BatchKey Of(in DrawItem item) => new(item);

        public bool Equals(BatchKey other) =>
            ReferenceEquals(_mesh, other._mesh) && _subMesh == other._subMesh && _kind == other._kind && Queue == other.Queue
            && _color.Equals(other._color) && ReferenceEquals(_texture, other._texture) && _st.Equals(other._st) && _mirrored == other._mirrored;

        public override bool Equals(object? obj) => obj is BatchKey other && Equals(other);

        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(_mesh), _subMesh, Queue, _color, _texture is null ? 0 : RuntimeHelpers.GetHashCode(_texture), _mirrored);
    }
}
