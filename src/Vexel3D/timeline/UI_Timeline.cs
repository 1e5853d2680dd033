using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The timeline panel across the top of the bridge and tunnel scenes: a slider from the first to the last
/// recorded day, the date shown, play and pause, "today" (the records as they stand), the planned-or-hidden
/// switch and the counts for the date. It only shows and forwards; the controller decides. Main thread only.
/// </summary>
public class UI_Timeline : UIPanel
{
    public const string NAME = "UI_Timeline";

    public const string PLAY_LABEL = "播放";
    public const string PAUSE_LABEL = "暂停";
    public const string PLANNED_LABEL = "未建：透明";
    public const string HIDDEN_LABEL = "未建：隐藏";
    public const string NO_DATES = "无施工日期";
    public const string TODAY_SUFFIX = "（今日）";

    public Slider? Slider_Date;
    public Text? Text_Date;
    public Text? Text_Counts;
    public Button? Button_Play;
    public Button? Button_Today;
    public Button? Button_Mode;

    private TimelineController? m_Controller;
    private int m_FirstDay;
    private bool m_Showing;

    public TimelineController? Controller => m_Controller;

    protected override void OnInit(IUIData? uiData)
    {
        m_Controller = (uiData as UI_TimelineData)?.Controller;
        BindWidgets();
    }

    protected override void OnOpen(IUIData? uiData)
    {
        if ((uiData as UI_TimelineData)?.Controller is { } controller)
        {
            m_Controller = controller;
        }

        BindWidgets();
    }

    // Closing drops the listeners, and a panel opened again is not initialised again, so both bind (once each).
    private void BindWidgets()
    {
        Listen(Button_Play, OnClick_Play);
        Listen(Button_Today, OnClick_Today);
        Listen(Button_Mode, OnClick_Mode);
        if (Slider_Date)
        {
            Slider_Date!.WholeNumbers = true;
            Slider_Date.OnValueChanged.RemoveListener(OnSliderChanged);
            Slider_Date.OnValueChanged.AddListener(OnSliderChanged);
        }
    }

    /// <summary>Shows a target's range, day, counts and state without raising the slider's change.</summary>
    public void Show(ITimelineTarget target, int todayOnSlider, DateOnly today, bool playing)
    {
        m_FirstDay = target.FirstDay;
        if (Slider_Date)
        {
            // A new range pulls the value in with a change event; that change is the panel's, not the user's.
            m_Showing = true;
            try
            {
                Slider_Date!.Interactable = target.HasRange;
                Slider_Date.MinValue = 0;
                Slider_Date.MaxValue = Math.Max(0, target.LastDay - target.FirstDay);
                Slider_Date.SetValueWithoutNotify((target.Day ?? todayOnSlider) - target.FirstDay);
            }
            finally
            {
                m_Showing = false;
            }
        }

        SetText(Text_Date, !target.HasRange
            ? NO_DATES
            : target.Day is { } day ? ConstructionDate.Format(day) : ConstructionDate.Format(today.DayNumber) + TODAY_SUFFIX);
        SetText(Text_Counts, target.CountsText);
        SetText(Label(Button_Play), playing ? PAUSE_LABEL : PLAY_LABEL);
        SetText(Label(Button_Mode), target.Mode == TimelineMode.Hidden ? HIDDEN_LABEL : PLANNED_LABEL);
    }

    public void OnSliderChanged(float value)
    {
        if (!m_Showing)
        {
            m_Controller?.UserSetDay(m_FirstDay + (int)MathF.Round(value));
        }
    }

    public void OnClick_Play() => m_Controller?.UserTogglePlay();

    public void OnClick_Today() => m_Controller?.UserToday();

    public void OnClick_Mode() => m_Controller?.UserToggleMode();

    protected override void OnClose()
    {
        Button_Play?.OnClick.RemoveAllListeners();
        Button_Today?.OnClick.RemoveAllListeners();
        Button_Mode?.OnClick.RemoveAllListeners();
        Slider_Date?.OnValueChanged.RemoveAllListeners();
        m_Controller = null;
    }

    protected override void ClearUIComponents()
    {
        Slider_Date = null;
        Text_Date = null;
        Text_Counts = null;
        Button_Play = null;
        Button_Today = null;
        Button_Mode = null;
    }

    private static void Listen(Button? button, Action action)
    {
        if (button)
        {
            button!.OnClick.RemoveListener(action);
            button.OnClick.AddListener(action);
        }
    }

    private static Text? Label(Button? button) => button ? button!.GetComponentInChildren<Text>() : null;

    private static void SetText(Text? text, string value)
    {
        if (text && text!.Value != value)
        {
            text.Value = value;
        }
    }
}
