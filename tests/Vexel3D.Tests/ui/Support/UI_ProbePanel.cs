using Vexel.Runtime.UI;
using Vexel3D;

/// <summary>
/// A panel that records its hooks. It lives outside any namespace because panels are found by their bare class
/// name, the name of their template.
/// </summary>
public sealed class UI_ProbePanel : UIPanel
{
    public Text? Text_Title;

    public List<string> Calls { get; } = new();

    public IUIData? LastInitData { get; private set; }

    public IUIData? LastOpenData { get; private set; }

    protected override void OnInit(IUIData? uiData)
    {
        LastInitData = uiData;
        Calls.Add("init");
    }

    protected override void RegisterUIEvent() => Calls.Add("register");

    protected override void OnOpen(IUIData? uiData)
    {
        LastOpenData = uiData;
        Calls.Add("open");
    }

    protected override void OnClose() => Calls.Add("close");
}
