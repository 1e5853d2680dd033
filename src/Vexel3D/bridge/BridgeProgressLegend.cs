using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The bridge scene's progress at a glance: counts the recorded units per kind into the legend panel and shows only
/// the units the filter lets through (hidden units draw nothing and cannot be tapped). The bridge view owns it and
/// calls <see cref="ShowAll"/> before each colouring pass (the pass skips hidden renderers, so it must see every unit)
/// and <see cref="Refresh"/> after it. Main thread only.
/// </summary>
public sealed class BridgeProgressLegend
{
    private readonly Func<IReadOnlyDictionary<Transform, QueryBridgeBuildData>> m_Units;
    private readonly ProgressLegendPresenter m_Presenter = new();
    private Func<QueryBridgeBuildData, bool> m_IsFinished = static unit => unit.is_done;
    private BridgeTimeline? m_Timeline;

    /// <param name="units">The view's recorded units with their progress entries.</param>
    public BridgeProgressLegend(Func<IReadOnlyDictionary<Transform, QueryBridgeBuildData>> units)
    {
        m_Units = units;
    }

    /// <summary>The filter in force.</summary>
    public ProgressFilter Filter => m_Presenter.Filter;

    /// <summary>
    /// What counts as finished for the counts and the unfinished filter: the progress answer's flag unless a caller
    /// (a timeline at a chosen date, say) gives its own; null restores the flag. Refreshes at once.
    /// </summary>
    public Func<QueryBridgeBuildData, bool>? IsFinished
    {
        get => m_IsFinished;
        set
        {
            m_IsFinished = value ?? (static unit => unit.is_done);
            Refresh();
        }
    }

    /// <summary>
    /// Follows a timeline: its day decides what counts as finished, and a unit it hides (built after its day, in its
    /// hidden mode) stays hidden whatever the filter lets through. Refreshes whenever the timeline changes while the
    /// legend is open.
    /// </summary>
    public void Follow(BridgeTimeline timeline)
    {
        m_Timeline = timeline;
        timeline.Changed += () =>
        {
            m_IsFinished = timeline.Day is null ? static unit => unit.is_done : timeline.IsFinished;
            if (m_Presenter.IsOpen)
            {
                Refresh();
            }
        };
    }

    /// <summary>The legend's rows for the recorded units: one per kind, named by what a unit of it is.</summary>
    public List<ProgressRow> Rows() =>
        ProgressTally.Count(m_Units().Values, static u => (int)u.bridge_detail_type, static k => BridgeUnitTypes.UnitName((BridgeUnitType)k), m_IsFinished);

    private bool HiddenByTimeline(bool finished) =>
        !finished && m_Timeline is { Day: not null, Mode: TimelineMode.Hidden, Suspended: false };

    /// <summary>Recounts, updates or opens the panel, and applies the filter to the units.</summary>
    public void Refresh()
    {
        m_Presenter.Present(new ProgressLegendData { title = "桥梁构件进度", rows = Rows() });
        foreach (var (unit, record) in m_Units())
        {
            var finished = m_IsFinished(record);
            m_Presenter.SetUnitVisible(unit, m_Presenter.Filter.Shows((int)record.bridge_detail_type, finished) && !HiddenByTimeline(finished));
        }
    }

    /// <summary>The host's or the panel's filter (<see cref="QEventID.ProgressFilter"/>); ignored while the scene is closed.</summary>
    public void OnFilter(int eventID, QMsg msg)
    {
        if (m_Presenter.TakeFilter(msg))
        {
            Refresh();
        }
    }

    /// <summary>Opens the legend's panel, empty and hidden until the first figures: the scene is opening.</summary>
    public void Open() => m_Presenter.Open();

    /// <summary>The host's "1" or "0" (<see cref="QEventID.ShowProgressLegend"/>).</summary>
    public void OnShow(int eventID, QMsg msg) => m_Presenter.TakeShow(msg);

    /// <summary>Makes every recorded unit drawable and tappable again.</summary>
    public void ShowAll()
    {
        foreach (var unit in m_Units().Keys)
        {
            m_Presenter.SetUnitVisible(unit, true);
        }
    }

    /// <summary>Shows every unit, forgets the filter and closes the panel: the scene is closing.</summary>
    public void Close()
    {
        ShowAll();
        m_Presenter.Close();
    }
}
