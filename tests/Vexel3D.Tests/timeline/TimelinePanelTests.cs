/*
 * Checks the timeline panel against a real controller and timeline. The panel is refreshed by
 * calling Show with the current state, so a test changes the timeline, calls Show, then reads the
 * widgets; the other way round, it works a widget and reads the timeline and the host's messages.
 * Two piles dated 1 and 31 March 2026 give a slider that runs from 0 to 30, counted in days from
 * the first one.
 */
using Vexel3D.Tests.Bridge;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Timeline;

/// <summary>The timeline panel made from its real template: what it shows, and what of its widgets reaches the host.</summary>
public sealed class TimelinePanelTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();
    private readonly UI_Timeline _panel;

    public TimelinePanelTests()
    {
        _world.Open();
        Load("2026-03-01", "2026-03-31");
        Controller.Today = () => new DateOnly(2026, 12, 31);
        _panel = BridgeTemplates.Panel<UI_Timeline>(UI_Timeline.NAME, new UI_TimelineData { Controller = Controller });
        Show();
        // Cleared after the first Show, so the message lists hold only what a test's own actions
        // send.
        _world.Module.Host.Messages.Clear();
    }

    public void Dispose() => _world.Dispose();

    private TimelineController Controller => _world.View.TimelineController!;

    private BridgeTimeline Timeline => _world.View.Timeline;

    private List<string> HostMessages => _world.Module.Host.Messages;

    private void Load(params string[] days)
    {
        var units = days.Select((day, i) =>
        {
            var entry = Entry(BridgeUnitType.ZJ, "1-" + (i + 1), true);
            entry.bo_construct_time = day;
            return entry;
        }).ToArray();
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", units)));
    }

    /// <summary>
    /// Passes the panel its whole state: the timeline, today's place on the slider, the real date
    /// of today and whether it is playing.
    /// </summary>
    private void Show() => _panel.Show(Timeline, Controller.TodayOnSlider(Timeline), Controller.Today(), Controller.Playing);

    [Fact]
    public void The_panel_shows_today_the_range_and_the_counts_and_a_chosen_day_with_its_counts()
    {
        // With no day chosen the text gives the real date of today, while the slider is held at
        // 30, the end of the range.
        Assert.Equal("2026-12-31" + UI_Timeline.TODAY_SUFFIX, _panel.Text_Date!.Value);
        Assert.Equal("已完成 2 / 2", _panel.Text_Counts!.Value);
        Assert.Equal((0f, 30f, 30f), (_panel.Slider_Date!.MinValue, _panel.Slider_Date.MaxValue, _panel.Slider_Date.Value));

        Timeline.ShowDay(new DateOnly(2026, 3, 10).DayNumber);
        Show();
        Assert.Equal("2026-03-10", _panel.Text_Date.Value);
        Assert.Equal("已完成 1 / 2", _panel.Text_Counts.Value);
        // 10 March is nine days after the range's first day.
        Assert.Equal(9f, _panel.Slider_Date.Value);
        Assert.Equal(UI_Timeline.PLANNED_LABEL, _panel.Button_Mode!.GetComponentInChildren<Vexel.Runtime.UI.Text>()!.Value);
    }

    [Fact]
    public void Moving_the_slider_and_pressing_today_and_play_reach_the_host()
    {
        // Setting the value raises the slider's change as a drag would: 4 days after 1 March is 5
        // March.
        _panel.Slider_Date!.Value = 4;
        Assert.Equal(new DateOnly(2026, 3, 5).DayNumber, Timeline.Day);
        _panel.Button_Today!.OnClick.Invoke();
        _panel.Button_Play!.OnClick.Invoke();
        // The third message carries 1 March because "today" cleared the day, and playing from
        // there starts at the beginning of the range.
        Assert.Equal(["20110#@2026-03-05", "20110#@today", "20110#@2026-03-01"], HostMessages);
        Show();
        Assert.Equal(UI_Timeline.PAUSE_LABEL, _panel.Button_Play.GetComponentInChildren<Vexel.Runtime.UI.Text>()!.Value);
    }

    [Fact]
    public void A_narrower_range_pulling_the_slider_in_is_no_change_of_the_users()
    {
        var later = Entry(BridgeUnitType.ZJ, "1-1", true);
        later.bo_construct_time = "2026-03-05";
        var first = Entry(BridgeUnitType.ZJ, "1-2", true);
        // Binding again gives a range that ends on 5 March, so the slider standing at 30 has to
        // come down to 4 when the panel is next shown.
        Timeline.Bind(new Dictionary<Vexel.Runtime.Objects.Transform, QueryBridgeBuildData> { [_world.Node("B1/ZJ/1-1")] = later, [_world.Node("B1/ZJ/1-2")] = first }, _world.View.Materials);
        Show();
        Assert.Equal(4f, _panel.Slider_Date!.Value);
        // That pull changes the slider's value without the user. If it were taken for a drag, the
        // host would get a message and today would turn into a chosen day.
        Assert.Empty(HostMessages);
        Assert.Null(Timeline.Day);
    }
}
