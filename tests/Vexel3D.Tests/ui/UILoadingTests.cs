/*
 * Opens the loading panel through the UI manager and steps the world frame by frame to see when it
 * hides and what percentage it shows. The panel hides by itself once two conditions are met: its
 * display time has passed and a LoadingFinish event has been heard. The back button ends it early.
 * Elapsed is measured from _openedAt, which has to be set straight after each opening, because
 * making the panel may itself take frames.
 */
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Ui;

/// <summary>The loading panel on a clock of quarter seconds, so that every elapsed time is exact.</summary>
public sealed class UILoadingTests : IDisposable
{
    /// <summary>
    /// A quarter is a power of two, so sums of it are exact in floating point and times can be
    /// compared without a tolerance.
    /// </summary>
    private const double Step = 0.25;

    private readonly UiContentWorld _world = new(Step);
    /// <summary>
    /// Counts runs of OnFinish, so a finishing action that ran twice would show as 2.
    /// </summary>
    private int _finished;
    private float _openedAt;

    public void Dispose() => _world.Dispose();

    private float Now => (float)_world.Startup.Module.World.Time.Time;

    private float Elapsed => Now - _openedAt;

    private UI_Loading OpenLoading(float time)
    {
        // Open steps frames until the panel exists, so the time is read after it returns and not
        // before.
        var panel = _world.Open<UI_Loading>(UI_Loading.NAME, Data(time), UILevel.Toast);
        _openedAt = Now;
        return panel;
    }

    /// <summary>
    /// Builds a new object on each call. OnCancel does the hiding itself, so the back button test
    /// depends on it.
    /// </summary>
    private UI_LoadingData Data(float time) => new()
    {
        time = time,
        content = "正在加载 : GIS",
        OnFinish = () => _finished++,
        OnCancel = () => UIMgr.HidePanel(UI_Loading.NAME),
    };

    private void SendLoadingFinish() => _world.Startup.Events.SendEvent(QEventID.LoadingFinish);

    /// <summary>Steps one frame at a time until the panel hides (bounded) and answers the elapsed time of that frame.</summary>
    private float StepUntilHidden(UI_Loading panel, List<string>? shown = null)
    {
        // The limit of 200 frames is 50 seconds on this clock; a panel that stays open ends in the
        // assertion below instead of an endless loop.
        for (var i = 0; i < 200 && panel.SceneObject.ActiveSelf; i++)
        {
            _world.StepFrames(1);
            // Read after the step, so the list also gets the text left standing in the frame that
            // hid the panel.
            shown?.Add(panel.Text_Infomation!.Value);
        }

        Assert.False(panel.SceneObject.ActiveSelf, "the panel did not hide");
        return Elapsed;
    }

    private void StepUntilElapsed(float seconds)
    {
        // Stops at the first frame that reaches the given time, with the same limit of 200 frames
        // but no assertion if that runs out.
        for (var i = 0; i < 200 && Elapsed < seconds; i++)
        {
            _world.StepFrames(1);
        }
    }

    [Fact]
    public void The_panel_shows_its_text_from_zero_and_is_bound_to_its_template()
    {
        var panel = OpenLoading(2.0f);

        Assert.Equal("正在加载 : GIS", panel.Text_Content!.Value);
        Assert.Equal("0%", panel.Text_Infomation!.Value);
        Assert.Equal(0f, panel.Slider_Prtogress!.Value);
        Assert.NotNull(panel.Button_Back);
        Assert.Same(_world.UI.GetLayerNode(UILevel.Toast), panel.Transform.Parent);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Finished_content_after_half_a_second_hides_the_panel_at_the_first_frame_at_two_seconds()
    {
        var panel = OpenLoading(2.0f);
        StepUntilElapsed(0.5f);
        SendLoadingFinish();
        // The event is handled at once, without a frame, yet the panel stays up because only 0.5
        // of its 2 seconds have passed.
        Assert.True(panel.IsFinish);

        var shown = new List<string>();
        var hiddenAt = StepUntilHidden(panel, shown);

        Assert.Equal(2.0f, hiddenAt);
        Assert.Equal(1, _finished);
        // Percentages are cut, not rounded: 0.75 / 2 gives 37.5 and shows 37, and 1.75 / 2 gives
        // 87.5 and shows 87. The sixth frame reaches 2.0 and hides the panel without writing a new
        // text, so 87% appears twice.
        Assert.Equal(new[] { "37%", "50%", "62%", "75%", "87%", "87%" }, shown);
    }

    [Fact]
    public void Content_finished_after_five_seconds_keeps_the_last_percentage_below_a_hundred_until_then()
    {
        var panel = OpenLoading(2.0f);
        StepUntilElapsed(5.0f);

        Assert.True(panel.SceneObject.ActiveSelf);
        // The last frame before the display time, at 1.75 seconds, wrote this value; later frames
        // leave it alone while the content is awaited.
        Assert.Equal("87%", panel.Text_Infomation!.Value);
        Assert.True(panel.Slider_Prtogress!.Value < 1f);
        Assert.Equal(0, _finished);

        SendLoadingFinish();
        // The finish is acted on in the next frame: 5.0 + 0.25.
        Assert.Equal(5.25f, StepUntilHidden(panel));
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void A_display_time_of_zero_counts_as_one_second()
    {
        var data = Data(0f);
        var panel = _world.Open<UI_Loading>(UI_Loading.NAME, data, UILevel.Toast);
        _openedAt = Now;
        SendLoadingFinish();

        // The panel writes the replacement into the caller's data object, so the caller sees the
        // changed time.
        Assert.Equal(1f, data.time);
        Assert.Equal(1.0f, StepUntilHidden(panel));
    }

    [Fact]
    public void The_back_button_hides_the_panel_and_runs_the_finishing_action_before_the_content_is_ready()
    {
        var panel = OpenLoading(2.0f);
        _world.StepFrames(1);

        // No frame is stepped afterwards: hiding, the finishing action and the removal of the
        // listener all happen within the click.
        panel.Button_Back!.OnClick.Invoke();

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(1, _finished);
        Assert.Equal(0, panel.Button_Back.OnClick.ListenerCount);
    }

    [Fact]
    public void Opening_again_for_a_second_switch_starts_from_zero_and_forgets_a_finish_heard_while_hidden()
    {
        var panel = OpenLoading(2.0f);
        SendLoadingFinish();
        StepUntilHidden(panel);
        // Sent to a panel that is already hidden. If it were remembered, the second run would hide
        // at its display time without waiting for its own content.
        SendLoadingFinish();

        // Hiding does not destroy the panel, so the second opening gets the same instance and has
        // to reset what the first run left.
        Assert.Same(panel, _world.Open<UI_Loading>(UI_Loading.NAME, Data(2.0f), UILevel.Toast));
        _openedAt = Now;

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.IsFinish);
        Assert.Equal("0%", panel.Text_Infomation!.Value);
        Assert.Equal(0f, panel.Slider_Prtogress!.Value);
        // Three seconds is past the display time of two, so a finish left over from before would
        // have hidden the panel by now.
        StepUntilElapsed(3.0f);
        Assert.True(panel.SceneObject.ActiveSelf);
        // One listener after two openings: the first run's listener was removed, so a click cannot
        // cancel twice.
        Assert.Equal(1, panel.Button_Back!.OnClick.ListenerCount);
    }

    [Fact]
    public void Opening_without_loading_data_is_refused_and_shows_no_progress()
    {
        // ProbeData is valid panel data of the wrong type; the panel is still created, but it
        // refuses the data.
        var panel = _world.Open<UI_Loading>(UI_Loading.NAME, new ProbeData("wrong"), UILevel.Toast);
        SendLoadingFinish();
        // Twenty frames are 5 seconds, ample time for a running countdown to call the finishing
        // action.
        _world.StepFrames(20);

        Assert.Contains("UI_LoadingData is null!", _world.Errors);
        Assert.Null(panel.Data);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void The_login_panel_keeps_its_data_and_logs_its_id()
    {
        var panel = _world.Open<UI_Login>(UI_Login.NAME, new UI_LoginData(), UILevel.PopUI);

        // The id is not set here, so it comes from UI_LoginData itself.
        Assert.Equal(1024, panel.Data!.id);
        Assert.Contains("1024", _world.Startup.Log.Messages());
        Assert.NotNull(panel.InputField_Username);
        Assert.NotNull(panel.InputField_Password);
        Assert.NotNull(panel.Button_Login);
        Assert.NotNull(panel.Text_Infomation);
        Assert.Empty(_world.Errors);
    }
}
