namespace Vexel.Runtime.Rendering;

/// <summary>
/// Splits a camera's opaque or see-through items into what is drawn merged and what is drawn as it is. An item can
/// be merged when it samples no texture and its mesh is small (the bridge's units: placing their vertices on the CPU
/// costs less than a draw call each). Opaque items (depth-tested, order-free within a queue) merge per queue and
/// shading mode, whatever their mesh and colour, near to far; see-through items are blended far to near, so only neighbours in
/// that order merge, and the run's triangles keep that order, so every pixel's layers blend exactly as one draw per
/// item would. Merged runs are kept from frame to frame (<see cref="BeginFrame"/>, <see cref="EndFrame"/>) and made
/// again only when what they hold changes. Without allocating once warm. Main thread only.
/// </summary>
public sealed class DrawMerger
{
    /// <summary>Vertices of the largest mesh that is merged; bigger ones are drawn by themselves or instanced.</summary>
    public const int MaxVerticesPerItem = 4096;

    private const int Modes = 3;

    private readonly List<MergedRun> _runs = new();
    private readonly List<MergeSegment> _segments = new();
    private int[] _order = [];
    private long[] _nearFirst = [];
    private int _count;
    private int _runsUsed;

    /// <summary>Indices of the items in drawing order; each segment is a run of it.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _count);

    /// <summary>The segments of the last <see cref="Plan"/>, in drawing order.</summary>
    public ReadOnlySpan<MergeSegment> Segments => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_segments);

    /// <summary>Merged runs in use this frame (the first ones of <see cref="Run"/>).</summary>
    public int RunsInUse => _runsUsed;

    /// <summary>Runs kept, in use or released (a device copy per index follows them).</summary>
    public int RunCount => _runs.Count;

    /// <summary>Runs whose geometry was made again since <see cref="BeginFrame"/> (zero in a still frame).</summary>
    public int RebuiltThisFrame { get; private set; }

    public MergedRun Run(int index) => _runs[index];

    /// <summary>The shading mode of an item: 0 lit opaque, 1 lit blended, 2 unlit.</summary>
    public static int ModeOf(in DrawItem item) => item.Kind switch
    {
        ShaderKind.TransparentDiffuse => 1,
        ShaderKind.Unlit => 2,
        _ => item.Queue >= Shader.TransparentQueue ? 1 : 0,
    };

    public static bool CanMerge(in DrawItem item) =>
        item.Texture is null && item.Mesh.VertexCount is > 0 and <= MaxVerticesPerItem;

    /// <summary>Runs are handed out again from the first.</summary>
    public void BeginFrame()
    {
        _runsUsed = 0;
        RebuiltThisFrame = 0;
    }

    /// <summary>Releases the runs this frame did not use, so they hold no meshes of a scene that has gone.</summary>
    public void EndFrame()
    {
        for (var i = _runsUsed; i < _runs.Count; i++)
        {
            _runs[i].Release();
        }
    }

    /// <summary>
    /// Plans <paramref name="items"/> and brings their merged runs up to date. <paramref name="keepOrder"/> is for
    /// see-through items; otherwise items are taken to be sorted by queue.
    /// </summary>
    public void Plan(List<DrawItem> items, bool keepOrder)
    {
        var count = items.Count;
        if (_order.Length < count)
        {
            _order = new int[Math.Max(count, _order.Length * 2)];
            _nearFirst = new long[_order.Length];
        }

        _segments.Clear();
        _count = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (keepOrder)
        {
            PlanInOrder(span);
        }
        else
        {
            PlanByQueue(span);
        }

        foreach (ref var segment in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_segments))
        {
            if (segment.Merged)
            {
                if (_runs[segment.Run].Update(items, _order.AsSpan(segment.Start, segment.Count), ModeOf(span[_order[segment.Start]])))
                {
                    RebuiltThisFrame++;
                }
            }
        }
    }

    private void PlanInOrder(ReadOnlySpan<DrawItem> items)
    {
        var i = 0;
        while (i < items.Length)
        {
            var start = _count;
            var merged = CanMerge(items[i]);
            var mode = ModeOf(items[i]);
            while (i < items.Length && CanMerge(items[i]) == merged && (!merged || ModeOf(items[i]) == mode))
            {
                _order[_count++] = i++;
            }

            AddSegment(start, merged);
        }
    }

    private void PlanByQueue(ReadOnlySpan<DrawItem> items)
    {
        var first = 0;
        while (first < items.Length)
        {
            var end = first;
            while (end < items.Length && items[end].Queue == items[first].Queue)
            {
                end++;
            }

            for (var mode = 0; mode < Modes; mode++)
            {
                var start = _count;
                for (var i = first; i < end; i++)
                {
                    if (CanMerge(items[i]) && ModeOf(items[i]) == mode)
                    {
                        // Distance first, then the given order: equal distances keep it, so the sort is stable.
                        _nearFirst[_count] = ((long)BitConverter.SingleToInt32Bits(MathF.Max(0f, items[i].SqrDistance)) << 32) | (uint)i;
                        _order[_count++] = i;
                    }
                }

                // Near to far: what is drawn first hides what lies behind it, whose pixels the depth test then
                // rejects before they are shaded.
                _nearFirst.AsSpan(start, _count - start).Sort(_order.AsSpan(start, _count - start));
                AddSegment(start, merged: true);
            }

            var rest = _count;
            for (var i = first; i < end; i++)
            {
                if (!CanMerge(items[i]))
                {
                    _order[_count++] = i;
                }
            }

            AddSegment(rest, merged: false);
            first = end;
        }
    }

    private void AddSegment(int start, bool merged)
    {
        if (_count == start)
        {
            return;
        }

        var run = -1;
        if (merged)
        {
            if (_runsUsed == _runs.Count)
            {
                _runs.Add(new MergedRun());
            }

            run = _runsUsed++;
        }

        _segments.Add(new MergeSegment { Start = start, Count = _count - start, Run = run });
    }
}
