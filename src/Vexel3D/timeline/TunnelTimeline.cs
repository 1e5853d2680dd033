using System.Globalization;

namespace Vexel3D;

/// <summary>
/// The tunnel as it stood on a chosen day. A construction summary gives each entry's built segments and its cycle
/// start (an entry is one working face, started on its own day), but no date per segment; so each step's built
/// length is taken to have grown evenly from its entry's cycle start to the day of the summary (today), from the
/// segment nearest the entry's start pile onwards, and a
/// day's summary is the original cut to that length (a segment half built is shortened, its length written again).
/// The view lays that summary out as it lays out any, so the parts, the rock and the ruler follow the day. With
/// no day chosen the original summary stands. Main thread only.
/// </summary>
public sealed class TunnelTimeline : ITimelineTarget
{
    private readonly Action<QueryTunnelBuildSummaryResponse> m_LayOut;
    private QueryTunnelBuildSummaryResponse? m_Source;
    private QueryTunnelBuildSummaryResponse? m_Shown;
    private int m_FirstDay;
    private int m_LastDay;
    private int? m_Day;

    /// <param name="layOut">Lays a summary out in the scene (the view's layout).</param>
    public TunnelTimeline(Action<QueryTunnelBuildSummaryResponse> layOut) => m_LayOut = layOut;

    public event Action? Changed;

    /// <summary>Today's date; the summary tells how far the works are on it. A test sets a fixed one.</summary>
    public Func<DateOnly> Today { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);

    public bool HasRange { get; private set; }

    public int FirstDay => m_FirstDay;

    public int LastDay => m_LastDay;

    public int? Day => m_Day;

    /// <summary>Units not yet built are the rock and the empty parts of the layout either way.</summary>
    public TimelineMode Mode { get; set; }

    /// <summary>The summary laid out now: the original, or the one cut to the chosen day.</summary>
    public QueryTunnelBuildSummaryResponse? Shown => m_Shown ?? m_Source;

    /// <summary>The excavated length as the 3D ruler counts it: the upper-heading lengths of every entry.</summary>
    public string CountsText
    {
        get
        {
            var built = 0f;
            foreach (var entry in Shown?.result ?? [])
            {
                foreach (var segment in entry?.extra ?? [])
                {
                    if (segment is { location_type: (int)TunnelUnitType_en.SD }
                        && float.TryParse(segment.length, NumberStyles.Float, CultureInfo.InvariantCulture, out var length))
                    {
                        built += length;
                    }
                }
            }

            return "上导已开挖 " + built.ToString("0", CultureInfo.InvariantCulture) + " m";
        }
    }

    /// <summary>
    /// Takes a new summary; the range runs from the earliest cycle start of its entries to today (no range without
    /// a readable start before today). The summary to lay out now is returned: cut to the chosen
    /// day when one is chosen.
    /// </summary>
    public QueryTunnelBuildSummaryResponse Bind(QueryTunnelBuildSummaryResponse response)
    {
        m_Source = response;
        m_Shown = null;
        var today = Today().DayNumber;
        m_FirstDay = int.MaxValue;
        foreach (var entry in response.result ?? [])
        {
            if (entry is not null && ConstructionDate.TryParseDay(entry.tunnel_cycle_start, out var start))
            {
                m_FirstDay = Math.Min(m_FirstDay, start);
            }
        }

        HasRange = m_FirstDay < today;
        m_LastDay = HasRange ? today : 0;
        if (!HasRange)
        {
            m_FirstDay = 0;
            m_Day = null;
        }
        else if (m_Day is { } day)
        {
            m_Day = Math.Clamp(day, m_FirstDay, m_LastDay);
            m_Shown = AtDay(response, m_FirstDay, m_LastDay, m_Day.Value);
        }

        Changed?.Invoke();
        return Shown!;
    }

    public void ShowDay(int? day)
    {
        if (m_Source is null)
        {
            return;
        }

        if (day is { } chosen && HasRange)
        {
            chosen = Math.Clamp(chosen, m_FirstDay, m_LastDay);
            if (m_Day == chosen)
            {
                return;
            }

            m_Day = chosen;
            m_Shown = AtDay(m_Source, m_FirstDay, m_LastDay, chosen);
        }
        else
        {
            if (m_Day is null)
            {
                return;
            }

            m_Day = null;
            m_Shown = null;
        }

        m_LayOut(Shown!);
        Changed?.Invoke();
    }

    public void Clear()
    {
        m_Source = null;
        m_Shown = null;
        m_Day = null;
        HasRange = false;
        m_FirstDay = m_LastDay = 0;
        Changed?.Invoke();
    }

    /// <summary>
    /// A copy of a summary in which every step of every entry has the share of its built length that the day
    /// stands for between the entry's cycle start (the first day when it has none) and the last day, taken from the
    /// segments nearest the entry's start pile.
    /// </summary>
    public static QueryTunnelBuildSummaryResponse AtDay(QueryTunnelBuildSummaryResponse source, int firstDay, int lastDay, int day)
    {
        var results = source.result ?? [];
        var copy = new QueryTunnelBuildSummaryResponse { result = new TunnelBuildSummaryResult[results.Length] };
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i] is not { } entry)
            {
                copy.result[i] = null!;
                continue;
            }

            var start = ConstructionDate.TryParseDay(entry.tunnel_cycle_start, out var own) ? own : firstDay;
            var share = lastDay <= start ? (day >= lastDay ? 1f : 0f) : Math.Clamp((float)(day - start) / (lastDay - start), 0f, 1f);
            copy.result[i] = Cut(entry, share);
        }

        return copy;
    }

    private static TunnelBuildSummaryResult Cut(TunnelBuildSummaryResult entry, float share)
    {
        var copy = new TunnelBuildSummaryResult
        {
            tunnel_id = entry.tunnel_id,
            important = entry.important,
            intro = entry.intro,
            lr_line = entry.lr_line,
            tunnel_io = entry.tunnel_io,
            tunnel_cycle_start = entry.tunnel_cycle_start,
            tunnel_cycle_end = entry.tunnel_cycle_end,
            tunnel_cycle_time = entry.tunnel_cycle_time,
            pile_start = entry.pile_start,
            pile_end = entry.pile_end,
            pile_length = entry.pile_length,
            tunnel_part_name = entry.tunnel_part_name,
            vexel_flag = entry.vexel_flag,
            project_unit_ida = entry.project_unit_ida,
            pile_unit_prefix = entry.pile_unit_prefix,
        };
        var tunnelStart = GlobalUtility.PileStr2Num(entry.pile_start);
        var kept = new List<TunnelProgressData>();
        foreach (var group in (entry.extra ?? []).Where(s => s is not null).GroupBy(s => s.location_type))
        {
            var ordered = group.OrderBy(s => MathF.Min(Distance(tunnelStart, s.location_start), Distance(tunnelStart, s.location_end))).ToList();
            var left = share * ordered.Sum(s => MathF.Abs(GlobalUtility.PileStr2Num(s.location_end) - GlobalUtility.PileStr2Num(s.location_start)));
            foreach (var segment in ordered)
            {
                var from = GlobalUtility.PileStr2Num(segment.location_start);
                var to = GlobalUtility.PileStr2Num(segment.location_end);
                var length = MathF.Abs(to - from);
                if (left <= 0.5f)
                {
                    break;
                }

                if (left >= length)
                {
                    kept.Add(segment);
                    left -= length;
                    continue;
                }

                var cutEnd = (int)MathF.Round(from + MathF.Sign(to - from) * left);
                kept.Add(new TunnelProgressData
                {
                    location_start = segment.location_start,
                    location_end = GlobalUtility.Number2PileStr(null, cutEnd),
                    length = MathF.Abs(cutEnd - from).ToString("0", CultureInfo.InvariantCulture),
                    location_type = segment.location_type,
                });
                left = 0;
            }
        }

        // The layout reads the segments in the order the server sent them.
        var order = new Dictionary<(int, string), int>();
        var all = entry.extra ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i] is { } segment)
            {
                order.TryAdd((segment.location_type, segment.location_start), i);
            }
        }

        copy.extra = kept.OrderBy(s => order.TryGetValue((s.location_type, s.location_start), out var i) ? i : int.MaxValue).ToArray();
        return copy;
    }

    private static float Distance(float tunnelStart, string pile) => MathF.Abs(GlobalUtility.PileStr2Num(pile) - tunnelStart);
}
