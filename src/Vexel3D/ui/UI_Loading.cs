using Vexel.Runtime.Logging;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// The loading panel that covers the screen during a scene switch. Its bar fills over the data's display time, and
/// it hides only once that time has passed and the new scene's view has reported <see cref="QEventID.LoadingFinish"/>
/// since the opening; hiding runs the switch's finishing action. It is made once and reopened for every switch.
/// Main thread only; the progress is stepped once per frame on the game clock.
/// </summary>
public class UI_Loading : UIPanel
{
    public const string NAME = "UI_Loading";

    public Button? Button_Back;
    public Slider? Slider_Prtogress;
    public Text? Text_Content;
    public Text? Text_Infomation;

    private UI_LoadingData? m_Data;
    private float m_StartTime;
    private bool m_IsFinish;

    /// <summary>The data of the current opening; setting it also sets the panel's current data.</summary>
    public UI_LoadingData? Data
    {
        get => m_Data;
        set
        {
            m_Data = value;
            m_UIData = value;
        }
    }

    /// <summary>Whether the view has reported its content ready since the panel opened.</summary>
    public bool IsFinish => m_IsFinish;

    protected override void RegisterUIEvent()
    {
        // Creating the panel again re-runs the registration; one listener is enough.
        if (!PrivateEventIds.ContainsKey((ushort)QEventID.LoadingFinish))
        {
            RegisterEvent(QEventID.LoadingFinish, LoadingFinish);
        }
    }

    /// <summary>The listener of <see cref="QEventID.LoadingFinish"/>.</summary>
    public void LoadingFinish(int eventID, QMsg? msg) => m_IsFinish = true;

    protected override void OnOpen(IUIData? uiData)
    {
        if (uiData is not UI_LoadingData data)
        {
            Data = null;
            Log.Error("UI_LoadingData is null!", this);
            return;
        }

        Data = data;
        if (data.time <= 0)
        {
            data.time = 1;
        }

        Button_Back?.OnClick.RemoveAllListeners();
        if (data.OnCancel is not null)
        {
            Button_Back?.OnClick.AddListener(data.OnCancel);
        }

        if (Slider_Prtogress)
        {
            Slider_Prtogress!.Value = 0;
        }

        SetText(Text_Content, data.content);
        SetText(Text_Infomation, "0%");

        m_StartTime = Vexel.Runtime.Timing.Time.TimeSinceStart;
        SceneObject.SetActive(true);
        m_IsFinish = false;
    }

    protected override void Update()
    {
        var data = m_Data;
        if (data is null)
        {
            return;
        }

        var elapsed = Vexel.Runtime.Timing.Time.TimeSinceStart - m_StartTime;
        if (elapsed < data.time)
        {
            var progress = elapsed / data.time;
            if (Slider_Prtogress)
            {
                Slider_Prtogress!.Value = progress;
                progress = Slider_Prtogress.Value;
            }

            SetText(Text_Infomation, ((int)(progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        }
        else if (m_IsFinish)
        {
            Hide();
        }
    }

    protected override void OnHide()
    {
        m_Data?.OnFinish?.Invoke();
        Button_Back?.OnClick.RemoveAllListeners();
    }

    protected override void OnClose()
    {
    }

    protected override void ClearUIComponents()
    {
        Data = null;
        Button_Back = null;
        Slider_Prtogress = null;
        Text_Content = null;
        Text_Infomation = null;
    }

    private static void SetText(Text? text, string value)
    {
        if (text)
        {
            text!.Value = value;
        }
    }
}
