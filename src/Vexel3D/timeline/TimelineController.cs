using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel3D;

/// <summary>
/// Drives the timeline of the open bridge or tunnel scene: the panel, playing, and the host's extension commands.
/// The scene's view opens it with its target when the scene opens and closes it when the scene closes; only then
/// does it answer the host's codes. A change the user makes (slider, play, pause, "today") is told to the host with
/// <see cref="TimelineCommands.DATE_CHANGED"/>; a change the host asked for is not echoed back. Main thread only.
/// </summary>
public sealed class TimelineController : QBehaviour
{
    private readonly TimelinePlayback m_Playback = new();
    private readonly Action<string> m_OnSetDate;
    private readonly Action<string> m_OnPlay;
    private readonly Action<string> m_OnSetMode;
    private ITimelineTarget? m_Target;
    private UI_Timeline? m_Panel;
    private APIManager? m_Api;

    public TimelineController()
    {
        m_OnSetDate = OnHostSetDate;
        m_OnPlay = OnHostPlay;
        m_OnSetMode = OnHostSetMode;
    }

    public override QMgrBehaviour? Manager => XFramework.Instance.GetManager((int)QMgrID.API);

    /// <summary>Today's date as the user's calendar has it; a test sets a fixed one.</summary>
    public Func<DateOnly> Today { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);

    public ITimelineTarget? Target => m_Target;

    public bool Playing => m_Playback.Playing;

    /// <summary>The panel, once loaded and while open.</summary>
    public UI_Timeline? Panel => m_Panel && m_Panel!.SceneObject ? m_Panel : null;

    /// <summary>Opens the controller of a scene's view (adding it to the view's object the first time) on the target.</summary>
    public static TimelineController OpenOn(SceneObject view, ITimelineTarget target)
    {
        var controller = view.GetComponent<TimelineController>() ?? view.AddComponent<TimelineController>();
        controller.Open(target);
        return controller;
    }

    /// <summary>Starts answering for a scene: the host codes, the panel.</summary>
    public void Open(ITimelineTarget target)
    {
        if (m_Target is not null)
        {
            Close();
        }

        m_Target = target;
        target.Changed += OnTargetChanged;
        m_Api = Manager as APIManager;
        if (m_Api is null)
        {
            Log.Error("Timeline: no host bridge; the host cannot set the date.", this);
        }
        else
        {
            m_Api.RegisterExtensionCommand(TimelineCommands.SET_DATE, m_OnSetDate);
            m_Api.RegisterExtensionCommand(TimelineCommands.PLAY, m_OnPlay);
            m_Api.RegisterExtensionCommand(TimelineCommands.SET_MODE, m_OnSetMode);
        }

        UIMgr.OpenPanel(UI_Timeline.NAME, new UI_TimelineData { Controller = this }, UILevel.Common, panel =>
        {
            m_Panel = panel as UI_Timeline;
            Refresh();
        });
    }

    /// <summary>Stops answering: the codes go, the panel closes, playing stops.</summary>
    public void Close()
    {
        m_Playback.Pause();
        if (m_Target is not null)
        {
            m_Target.Changed -= OnTargetChanged;
            m_Target = null;
        }

        if (m_Api is not null)
        {
            m_Api.UnRegisterExtensionCommand(TimelineCommands.SET_DATE, m_OnSetDate);
            m_Api.UnRegisterExtensionCommand(TimelineCommands.PLAY, m_OnPlay);
            m_Api.UnRegisterExtensionCommand(TimelineCommands.SET_MODE, m_OnSetMode);
            m_Api = null;
        }

        UIMgr.ClosePanel(UI_Timeline.NAME);
        m_Panel = null;
    }

    /// <summary>The day "today" stands for on the slider: today, within the recorded range.</summary>
    public int TodayOnSlider(ITimelineTarget target) => Math.Clamp(Today().DayNumber, target.FirstDay, target.LastDay);

    // ---- What the user does ----

    /// <summary>The user moved the slider to a day.</summary>
    public void UserSetDay(int day)
    {
        m_Playback.Pause();
        ShowDay(day);
        TellHost();
    }

    /// <summary>The user pressed "today": back to the records as they stand.</summary>
    public void UserToday()
    {
        m_Playback.Pause();
        ShowDay(null);
        TellHost();
    }

    /// <summary>The user pressed play or pause.</summary>
    public void UserTogglePlay()
    {
        SetPlaying(!m_Playback.Playing);
        TellHost();
    }

    public void UserToggleMode()
    {
        if (m_Target is not null)
        {
            m_Target.Mode = m_Target.Mode == TimelineMode.Planned ? TimelineMode.Hidden : TimelineMode.Planned;
        }
    }

    // ---- What the host asks ----

    private void OnHostSetDate(string data)
    {
        if (m_Target is null)
        {
            return;
        }

        var text = data.Trim();
        if (text.Length == 0 || text.Equals(TimelineCommands.TODAY, StringComparison.OrdinalIgnoreCase))
        {
            m_Playback.Pause();
            ShowDay(null);
            return;
        }

        if (!ConstructionDate.TryParseDay(text, out var day))
        {
            Log.Error("Timeline: the date is not yyyy-MM-dd: " + OutsideText.ForLog(text), this);
            return;
        }

        m_Playback.Pause();
        ShowDay(day);
    }

    private void OnHostPlay(string data)
    {
        switch (data.Trim())
        {
            case "1":
            case "true":
                SetPlaying(true);
                break;
            case "0":
            case "false":
                SetPlaying(false);
                break;
            default:
                Log.Error("Timeline: play takes 1 or 0: " + OutsideText.ForLog(data), this);
                break;
        }
    }

    private void OnHostSetMode(string data)
    {
        if (m_Target is null)
        {
            return;
        }

        switch (data.Trim())
        {
            case "0":
                m_Target.Mode = TimelineMode.Planned;
                break;
            case "1":
                m_Target.Mode = TimelineMode.Hidden;
                break;
            default:
                Log.Error("Timeline: the mode is 0 (planned) or 1 (hidden): " + OutsideText.ForLog(data), this);
                break;
        }
    }

    // ---- Frames ----

    protected override void Update()
    {
        if (!m_Playback.Playing || m_Target is not { HasRange: true } target || target.Day is not { } day)
        {
            return;
        }

        var next = m_Playback.Advance(day, target.LastDay, Time.DeltaTime);
        if (next != day)
        {
            target.ShowDay(next);
        }

        if (!m_Playback.Playing)
        {
            // Reached the last day: the host learns where the user's play ended.
            TellHost();
            Refresh();
        }
    }

    private void SetPlaying(bool play)
    {
        if (m_Target is not { HasRange: true } target)
        {
            return;
        }

        if (!play)
        {
            m_Playback.Pause();
            Refresh();
            return;
        }

        var start = m_Playback.Play(target.Day, target.FirstDay, target.LastDay);
        ShowDay(start);
    }

    private void ShowDay(int? day)
    {
        if (m_Target is null)
        {
            return;
        }

        m_Target.ShowDay(day);
        Refresh();
    }

    private void TellHost()
    {
        if (m_Target is null)
        {
            return;
        }

        var text = m_Target.Day is { } day ? ConstructionDate.Format(day) : TimelineCommands.TODAY;
        SendEvent(QEventID.SendCommand, APICommandData.Allocate((APICommand)TimelineCommands.DATE_CHANGED, text));
    }

    private void OnTargetChanged() => Refresh();

    private void Refresh()
    {
        if (Panel is { } panel && m_Target is not null)
        {
            panel.Show(m_Target, TodayOnSlider(m_Target), Today(), m_Playback.Playing);
        }
    }

    protected override void OnBeforeDestroy() => Close();
}
