/*
 * Drives the timeline controller from its three sides: host commands sent as text through the
 * bridge, the User methods, and world steps that advance playing. Results are read from the
 * timeline's day and mode, the Playing flag, the legend's rows and the list of messages sent to
 * the host. The constructor loads two piles dated 1 March and 1 May 2026, fixes the controller's
 * idea of today, and empties the message list last, so a test sees only the messages it causes
 * itself.
 */
using Vexel3D.Tests.Bridge;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Timeline;

/// <summary>
/// The timeline's host codes and what the user does: setting the date, playing a week a second on the frame clock,
/// "today", the mode, the message to the host on the user's changes only, and silence once the scene has closed.
/// </summary>
public sealed class TimelineControllerTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();

    public TimelineControllerTests()
    {
        _world.Open();
        var units = new List<QueryBridgeBuildData>();
        for (var i = 0; i < 2; i++)
        {
            var entry = Entry(BridgeUnitType.ZJ, "1-" + (i + 1), true);
            entry.bo_construct_time = i == 0 ? "2026-03-01" : "2026-05-01";
            units.Add(entry);
        }

        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", units.ToArray())));
        // A fixed today keeps the results the same on any machine date. It lies past the last
        // unit's day, so placing it on the slider must hold it at 1 May.
        Controller.Today = () => new DateOnly(2026, 12, 31);
        _world.Module.Host.Messages.Clear();
    }

    public void Dispose() => _world.Dispose();

    private TimelineController Controller => _world.View.TimelineController!;

    private BridgeTimeline Timeline => _world.View.Timeline;

    private static int Day(int month, int day) => new DateOnly(2026, month, day).DayNumber;

    /// <summary>
    /// Sends the command in the host's own text form, code then "#@" then data, so the parsing and
    /// the routing of codes are exercised too.
    /// </summary>
    private void Host(int code, string data) => _world.Module.Bridge.ExecuteCommand(code + "#@" + data);

    /// <summary>
    /// Each step is one frame; the tests count 60 of them as one second of playing.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _world.Module.World.Step();
        }
    }

    /// <summary>
    /// 1 January 2027 lies after the last unit and is held at 1 May. Both "today" and an empty text
    /// clear the chosen day.
    /// </summary>
    public static TheoryData<string, int?> HostDates => new()
    {
        { "2026-03-20", Day(3, 20) },
        { "2027-01-01", Day(5, 1) },
        { "today", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(HostDates))]
    public void The_host_sets_the_date_and_is_not_told_back(string data, int? expected)
    {
        // A day is set first so that the rows expecting null prove it was cleared, not that it was
        // never set.
        Host(TimelineCommands.SET_DATE, "2026-04-01");
        Host(TimelineCommands.SET_DATE, data);
        Assert.Equal(expected, Timeline.Day);
        // The host already knows what it asked for, so its own changes must not be echoed to it.
        Assert.Empty(_world.Module.Host.Messages);
    }

    [Fact]
    public void A_malformed_date_or_play_or_mode_is_logged_and_changes_nothing()
    {
        Host(TimelineCommands.SET_DATE, "2026-04-01");
        Host(TimelineCommands.SET_DATE, "1st of May");
        Host(TimelineCommands.PLAY, "maybe");
        Host(TimelineCommands.SET_MODE, "7");
        Assert.Equal(Day(4, 1), Timeline.Day);
        Assert.False(Controller.Playing);
        Assert.Equal(TimelineMode.Planned, Timeline.Mode);
        // One error for each of the three bad commands; the day from the valid first command is
        // kept.
        Assert.Equal(3, _world.Errors.Count(e => e.StartsWith("Timeline: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Playing_moves_a_week_a_second_on_the_frame_clock_and_stops_on_the_last_day()
    {
        Host(TimelineCommands.PLAY, "1");
        // No day was chosen before, so playing begins at the first day of the range.
        Assert.Equal(Day(3, 1), Timeline.Day);
        // One second is seven days: 1 March becomes 8 March.
        Frames(60);
        Assert.Equal(Day(3, 8), Timeline.Day);

        Host(TimelineCommands.PLAY, "0");
        Frames(60);
        Assert.Equal(Day(3, 8), Timeline.Day);

        // Resumed, it runs on from where it stood to the last day and stops there, telling the host where it ended.
        Host(TimelineCommands.PLAY, "1");
        // From 8 March to 1 May is 54 days, a little under 8 seconds at a week a second, so 10
        // seconds is enough to reach the end.
        Frames(60 * 10);
        Assert.Equal(Day(5, 1), Timeline.Day);
        Assert.False(Controller.Playing);
        // Only the stop at the end is reported; the host's own play and pause commands leave no
        // message.
        Assert.Equal(["20110#@2026-05-01"], _world.Module.Host.Messages);
    }

    [Fact]
    public void What_the_user_does_is_told_to_the_host()
    {
        Controller.UserSetDay(Day(3, 15));
        Controller.UserTogglePlay();
        Controller.UserTogglePlay();
        Controller.UserToday();
        Controller.UserToggleMode();
        // Setting the day, starting and pausing each report the day. No frame runs between the two
        // toggles, so it stays 15 March. The change of mode adds no message.
        Assert.Equal(["20110#@2026-03-15", "20110#@2026-03-15", "20110#@2026-03-15", "20110#@today"], _world.Module.Host.Messages);
        Assert.Equal(TimelineMode.Hidden, Timeline.Mode);
        Assert.Equal(Day(5, 1), Controller.TodayOnSlider(Timeline));
    }

    /// <summary>
    /// The legend counts by the timeline's day, and a unit the timeline hides stays hidden when the legend's filter
    /// is applied again (both switch the same renderers).
    /// </summary>
    [Fact]
    public void The_progress_legend_follows_the_day_and_keeps_what_the_timeline_hides_hidden()
    {
        Assert.Equal([new ProgressRow((int)BridgeUnitType.ZJ, "桩基", 2, 2)], _world.View.Legend.Rows());

        Host(TimelineCommands.SET_DATE, "2026-04-01");
        // The last two numbers are finished and total: on 1 April only the pile of 1 March counts,
        // so 2 of 2 becomes 1 of 2.
        Assert.Equal([new ProgressRow((int)BridgeUnitType.ZJ, "桩基", 1, 2)], _world.View.Legend.Rows());

        Host(TimelineCommands.SET_MODE, "1");
        // This makes the legend switch the renderers again, and it must not turn on pile 1-2,
        // which the timeline is hiding until 1 May.
        _world.Send(QEventID.ProgressFilter, string.Empty);
        Assert.Equal([true, false], new[] { "ZJ/1-1", "ZJ/1-2" }.Select(Shown));

        Host(TimelineCommands.SET_DATE, "today");
        Assert.Equal([new ProgressRow((int)BridgeUnitType.ZJ, "桩基", 2, 2)], _world.View.Legend.Rows());
        // The mode is still Hidden, but on today nothing is held back, so both piles are drawn.
        Assert.Equal([true, true], new[] { "ZJ/1-1", "ZJ/1-2" }.Select(Shown));
    }

    private bool Shown(string unit) => _world.Node("B1/" + unit).SceneObject.GetComponent<Vexel.Runtime.Rendering.MeshRenderer>()!.Enabled;

    [Fact]
    public void After_the_scene_closes_the_codes_reach_nothing()
    {
        _world.Send(QEventID.CloseBIMBridgeView);
        // Both commands are valid and would set a day and start playing if the scene were still
        // open.
        Host(TimelineCommands.SET_DATE, "2026-03-20");
        Host(TimelineCommands.PLAY, "1");
        Assert.Null(Timeline.Day);
        Assert.False(Controller.Playing);
    }
}
