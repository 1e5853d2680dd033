/*
 * Checks how a tunnel summary is cut down to a chosen day, first through TunnelTimeline.AtDay
 * alone and then through the whole view. A step's built length is spread evenly between the cycle
 * start and today, and the metres due by the day are filled in from the tunnel's start. Here that
 * span is 1 January to 1 May 2026, 120 days, so each day stands for 1/120 of the length. The cut
 * is a separate summary used for laying out; the received one has to stay whole so that "today"
 * can show it again.
 */
using Vexel.Runtime.Objects;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Timeline;

/// <summary>
/// The tunnel on a chosen day: each step's built length grown evenly from the cycle start to today, nearest the
/// tunnel's start first, laid out as any summary is, and the summary as received back on "today".
/// </summary>
public sealed class TunnelTimelineTests : IDisposable
{
    private static readonly DateOnly Today = new(2026, 5, 1);
    private static readonly int Start = new DateOnly(2026, 1, 1).DayNumber;
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Today
    /// or it would read a default date.
    /// </summary>
    private static readonly int End = Today.DayNumber;

    private readonly ModuleWorld _module = new(startModule: true);
    private readonly BIMTunnelView _view;

    public TunnelTimelineTests()
    {
        _view = _module.Framework.Views.Values.OfType<BIMTunnelView>().Single();
        // Set before a summary arrives, because today is the last day of the timeline's range and
        // the point where the full length is reached.
        _view.Timeline.Today = () => Today;
    }

    public void Dispose() => _module.Dispose();

    private static TunnelBuildSummaryResult Tunnel(params TunnelProgressData[] segments)
    {
        var entry = Entry("1+000", "2+000", segments);
        entry.tunnel_cycle_start = "2026-01-01";
        return entry;
    }

    /// <summary>
    /// Writes each segment of the first entry as type:start-end/length, so a whole cut can be
    /// compared as plain text.
    /// </summary>
    private static string[] Segments(QueryTunnelBuildSummaryResponse response) =>
        response.result![0].extra!.Select(s => s.location_type + ":" + s.location_start + "-" + s.location_end + "/" + s.length).ToArray();

    public static TheoryData<double, string[]> Shares => new()
    {
        { 0, [] },
        // Half of 400 m of upper heading: the first 200 m; half of the 100 m invert.
        { 0.5, ["1:1+000-1+150/150", "1:1+250-1+300/50", "3:1+000-1+050/50"] },
        { 1, ["1:1+000-1+150/150", "1:1+250-1+500/250", "3:1+000-1+100/100"] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_days_summary_keeps_each_steps_share_of_its_built_length_nearest_the_start(double share, string[] expected)
    {
        // The upper heading's later segment is given first, so the cut must order by pile. At
        // half, 200 m are due: 150 fill the segment from 1+000 and the other 50 run from 1+250 to
        // 1+300.
        var source = Summary(Tunnel(Segment(1, "1+250", "1+500", "250"), Segment(3, "1+000", "1+100", "100"), Segment(1, "1+000", "1+150", "150")));
        var day = Start + (int)Math.Round(share * (End - Start));

        var cut = TunnelTimeline.AtDay(source, Start, End, day);

        // Both sides are sorted, so the order of the segments in the result is left open.
        Assert.Equal(expected.Order(), Segments(cut).Order());
        Assert.Equal("1+000", cut.result![0].pile_start);
        // The source still has its three segments, so cutting did not change the received summary.
        Assert.Equal(3, source.result![0].extra!.Length);
    }

    [Fact]
    public void Each_entry_grows_from_its_own_cycle_start()
    {
        var early = Tunnel(Segment(1, "1+000", "1+400", "400"));
        var late = Entry("2+000", "1+000", Segment(1, "2+000", "1+800", "200"));
        late.tunnel_cycle_start = "2026-03-01";
        var source = Summary(early, late);

        // 1 March: the early face is at 59/120 of its time, the late one starts that day.
        var cut = TunnelTimeline.AtDay(source, Start, End, new DateOnly(2026, 3, 1).DayNumber);
        // 400 m × 59/120 is 196.7 m, which is written as 197. The late entry has no time behind it
        // yet and gives an empty list, not null.
        Assert.Equal(["1:1+000-1+197/197"], Segments(cut));
        Assert.Empty(cut.result![1].extra!);

        var atEnd = TunnelTimeline.AtDay(source, Start, End, End);
        Assert.Equal("1+800", atEnd.result![1].extra!.Single().location_end);
    }

    [Fact]
    public void In_a_tunnel_whose_piles_decrease_a_half_built_segment_is_cut_towards_its_end()
    {
        var entry = Entry("2+000", "1+000", Segment(1, "2+000", "1+600", "400"));
        // This entry has no cycle start, so the start passed in applies: day 1 of 0 to 4 is a
        // quarter, 100 of 400 m, and the piles count down from 2+000 to 1+900.
        var cut = TunnelTimeline.AtDay(Summary(entry), 0, 4, 1);
        Assert.Equal(["1:2+000-1+900/100"], Segments(cut));
    }

    [Fact]
    public void The_laid_out_tunnel_follows_the_day_and_today_lays_out_the_summary_as_received()
    {
        _view.SendEvent(QEventID.OpenBIMTunnelView, new BIMTunnelConfig { minimapData = new UI_MinimapData() });
        _view.OnLoaded(Model());
        var received = Summary(Tunnel(Segment(1, "1+000", "1+400", "400")));
        _view.SendEvent(QEventID.OnTunnelProgressLoad, received);
        // The first day comes from the summary's cycle start and the last from the fixed today.
        Assert.Equal((Start, End), (_view.Timeline.FirstDay, _view.Timeline.LastDay));
        Assert.Equal("上导已开挖 400 m", _view.Timeline.CountsText);

        // 31 January is 30 of 120 days, a quarter, so 100 of the 400 m are laid out.
        _module.Bridge.ExecuteCommand(TimelineCommands.SET_DATE + "#@2026-01-31");
        var piece = Assert.Single(Pieces("CZS"));
        Assert.Equal(100, piece.LocalScale.Z, 0.5f);
        Assert.Equal("上导已开挖 100 m", _view.Timeline.CountsText);
        // The view keeps the very object it received; only the layout uses the cut one.
        Assert.Same(received, _view.Progress);

        // A new summary while a day is chosen is cut to that day too.
        _view.SendEvent(QEventID.OnTunnelProgressLoad, Summary(Tunnel(Segment(1, "1+000", "1+800", "800"))));
        // The chosen day still holds: a quarter of 800 m is 200.
        Assert.Equal(200, Assert.Single(Pieces("CZS")).LocalScale.Z, 0.5f);

        _module.Bridge.ExecuteCommand(TimelineCommands.SET_DATE + "#@today");
        Assert.Equal(800, Assert.Single(Pieces("CZS")).LocalScale.Z, 0.5f);
    }

    /// <summary>
    /// Reads the part from the current layout on each call, since a new day or summary lays the
    /// tunnel out again, and leaves out deactivated pieces.
    /// </summary>
    private List<Transform> Pieces(string code)
    {
        var part = BIMTunnelView.GetPartNode(_view.LaidOutTunnel!.Transform, code)!;
        return Enumerable.Range(0, part.ChildCount).Select(part.GetChild).Where(c => c.SceneObject.ActiveSelf).ToList();
    }
}
