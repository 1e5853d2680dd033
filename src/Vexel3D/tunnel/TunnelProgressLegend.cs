using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The tunnel scene's progress at a glance: for each part (upper and lower heading, invert, secondary lining) the
/// metres built out of the tunnel's length, from the construction summary the layout is made of (its first entry),
/// and a filter that shows one part, or only what is still to dig (the rock ahead of the faces). The tunnel view owns
/// it and calls <see cref="Refresh"/> after each layout. Main thread only.
/// </summary>
public sealed class TunnelProgressLegend
{
    /// <summary>The part types the legend counts, in the order they are built.</summary>
    public static readonly TunnelUnitType_cn[] Kinds = [TunnelUnitType_cn.上导, TunnelUnitType_cn.下导, TunnelUnitType_cn.仰拱, TunnelUnitType_cn.二衬];

    private readonly ProgressLegendPresenter m_Presenter = new();
    private TunnelBuildSummaryResult? m_Summary;
    private Transform? m_Tunnel;
    private Transform? m_Rock;

    /// <summary>The filter in force.</summary>
    public ProgressFilter Filter => m_Presenter.Filter;

    /// <summary>
    /// The part type a node of the laid-out tunnel shows: its code's type (CZS upper heading, CZX lower heading, YG and
    /// YGGJ invert, EC and ECGJ lining), 0 for the parts no summary type builds.
    /// </summary>
    public static int KindOf(string nodeName) => BIMTunnelView.CodeOf(nodeName) switch
    {
        "CZS" => (int)TunnelUnitType_cn.上导,
        "CZX" => (int)TunnelUnitType_cn.下导,
        "YG" or "YGGJ" => (int)TunnelUnitType_cn.仰拱,
        "EC" or "ECGJ" => (int)TunnelUnitType_cn.二衬,
        _ => 0,
    };

    /// <summary>One row per part: the metres of its built segments (at most the tunnel's length) out of that length.</summary>
    public static List<ProgressRow> Rows(TunnelBuildSummaryResult? summary)
    {
        var total = summary is null ? 0 : (int)MathF.Round(MathF.Abs(GlobalUtility.PileStr2Num(summary.pile_end) - GlobalUtility.PileStr2Num(summary.pile_start)));
        var rows = new List<ProgressRow>(Kinds.Length);
        foreach (var kind in Kinds)
        {
            var built = 0f;
            foreach (var segment in summary?.extra ?? [])
            {
                if (segment is not null && segment.location_type == (int)kind)
                {
                    built += MathF.Abs(GlobalUtility.PileStr2Num(segment.location_end) - GlobalUtility.PileStr2Num(segment.location_start));
                }
            }

            rows.Add(new ProgressRow((int)kind, kind.ToString(), Math.Min(total, (int)MathF.Round(built)), total));
        }

        return rows;
    }

    /// <summary>Takes the summary and the layout made of it, recounts, and applies the filter to the layout.</summary>
    public void Refresh(TunnelBuildSummaryResult? summary, Transform? tunnel, Transform? rock)
    {
        m_Summary = summary;
        m_Tunnel = tunnel;
        m_Rock = rock;
        var title = summary is null ? "隧道施工进度" : summary.tunnel_part_name + " " + summary.pile_unit_prefix + summary.pile_start + " ~ " + summary.pile_unit_prefix + summary.pile_end;
        m_Presenter.Present(new ProgressLegendData { title = title, unit = "米", rows = Rows(summary), totalAsShare = true });
        Apply();
    }

    /// <summary>The host's or the panel's filter (<see cref="QEventID.ProgressFilter"/>); ignored while the scene is closed.</summary>
    public void OnFilter(int eventID, QMsg msg)
    {
        if (m_Presenter.TakeFilter(msg))
        {
            Refresh(m_Summary, m_Tunnel, m_Rock);
        }
    }

    /// <summary>Opens the legend's panel, empty and hidden until the first figures: the scene is opening.</summary>
    public void Open() => m_Presenter.Open();

    /// <summary>The host's "1" or "0" (<see cref="QEventID.ShowProgressLegend"/>).</summary>
    public void OnShow(int eventID, QMsg msg) => m_Presenter.TakeShow(msg);

    /// <summary>Forgets the layout and the filter and closes the panel: the scene is closing.</summary>
    public void Close()
    {
        m_Summary = null;
        m_Tunnel = null;
        m_Rock = null;
        m_Presenter.Close();
    }

    // Built parts are finished work: shown unless only the unfinished is asked for, and then only their own kind.
    // The rock is the work still to dig at the two headings, so it shows with them or with every kind.
    private void Apply()
    {
        var filter = m_Presenter.Filter;
        for (var i = 0; i < (m_Tunnel is not null && m_Tunnel ? m_Tunnel.ChildCount : 0); i++)
        {
            var part = m_Tunnel!.GetChild(i);
            m_Presenter.SetUnitVisible(part, filter.Shows(KindOf(part.SceneObject.Name), finished: true));
        }

        var rock = filter.Kind is null or (int)TunnelUnitType_cn.上导 or (int)TunnelUnitType_cn.下导;
        m_Presenter.SetUnitVisible(m_Rock, rock);
    }

}
