namespace Vexel3D;

/// <summary>
/// Arranges labels on screen so none covers a more important one: labels are taken in priority order (a selected one
/// first, then nearer before farther); a label that would overlap one already placed (or an obstacle such as a side
/// panel) is lifted above it, up to <see cref="MAX_STACK"/> times, and fades when it still overlaps or a lift would
/// push it past the top of the screen. A label whose top stands above the screen first comes down on its leader, as
/// far as the leader allows. Screen pixels, y up. Allocates nothing once its lists have grown; main thread only.
/// </summary>
public sealed class LabelDeclutter
{
    /// <summary>How many times a label may be lifted over the labels in its way before it fades instead.</summary>
    public const int MAX_STACK = 2;

    /// <summary>The gap kept between a lifted label and the one below it.</summary>
    public const float GAP = 4f;

    private readonly List<Rect> m_Placed = new();
    private readonly List<int> m_Order = new();
    private readonly Comparison<int> m_Compare;
    private IReadOnlyList<Label>? m_Sorting;
    private float m_Top;

    public LabelDeclutter()
    {
        m_Compare = CompareLabels;
    }

    /// <summary>A screen rectangle.</summary>
    public readonly record struct Rect(float XMin, float YMin, float XMax, float YMax)
    {
        public bool Overlaps(Rect other) => XMin < other.XMax && other.XMin < XMax && YMin < other.YMax && other.YMin < YMax;

        public Rect Lifted(float by) => this with { YMin = YMin + by, YMax = YMax + by };
    }

    /// <summary>
    /// A label to place: its rectangle where it stands unlifted, whether it is selected, its distance, and how far it
    /// may come down (its leader's length) when its top would stand above the screen.
    /// </summary>
    public readonly record struct Label(Rect Box, bool Selected, float Distance, float Drop = 0f);

    /// <summary>Where a label ends up: lifted by so many pixels, or faded (then it blocks no other label).</summary>
    public readonly record struct Placement(float Lift, bool Faded);

    /// <summary>Places the labels; <paramref name="placements"/> gets one entry per label, in the labels' order.</summary>
    /// <param name="screenTop">The top of the screen, which no lift may push a label past.</param>
    public void Arrange(IReadOnlyList<Label> labels, IReadOnlyList<Rect> obstacles, List<Placement> placements, float screenTop = float.PositiveInfinity)
    {
        m_Top = screenTop;
        m_Placed.Clear();
        m_Placed.AddRange(obstacles);
        placements.Clear();
        m_Order.Clear();
        for (var i = 0; i < labels.Count; i++)
        {
            placements.Add(default);
            m_Order.Add(i);
        }

        m_Sorting = labels;
        m_Order.Sort(m_Compare);
        m_Sorting = null;
        foreach (var index in m_Order)
        {
            placements[index] = Place(labels[index]);
        }
    }

    private Placement Place(Label label)
    {
        var box = label.Box;
        var start = box.YMax > m_Top ? -MathF.Min(MathF.Max(0f, label.Drop), box.YMax - m_Top) : 0f;
        var lift = start;
        for (var attempt = 0; attempt <= MAX_STACK; attempt++)
        {
            var at = box.Lifted(lift);
            if (lift > start && at.YMax > m_Top)
            {
                break;
            }

            var blocker = FirstOverlap(at);
            if (blocker < 0)
            {
                m_Placed.Add(at);
                return new Placement(lift, false);
            }

            // Stand just above whatever is in the way, and look again.
            lift += m_Placed[blocker].YMax + GAP - at.YMin;
        }

        return new Placement(0, true);
    }

    private int FirstOverlap(Rect box)
    {
        for (var i = 0; i < m_Placed.Count; i++)
        {
            if (m_Placed[i].Overlaps(box))
            {
                return i;
            }
        }

        return -1;
    }

    // Made into a delegate once, so the per-frame sort allocates nothing; ties keep the labels' own order.
    private int CompareLabels(int a, int b)
    {
        var x = m_Sorting![a];
        var y = m_Sorting[b];
        if (x.Selected != y.Selected)
        {
            return x.Selected ? -1 : 1;
        }

        var byDistance = x.Distance.CompareTo(y.Distance);
        return byDistance != 0 ? byDistance : a.CompareTo(b);
    }
}
