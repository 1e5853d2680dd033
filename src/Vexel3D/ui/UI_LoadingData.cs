namespace Vexel3D;

/// <summary>What the loading panel shows for one scene switch and what it runs when it goes away.</summary>
public class UI_LoadingData : UIPanelData
{
    /// <summary>Seconds the progress bar takes to fill; 0 or less counts as 1 when the panel opens.</summary>
    public float time;

    /// <summary>The text shown in the panel.</summary>
    public string content = string.Empty;

    /// <summary>Runs when the panel hides.</summary>
    public Action? OnFinish;

    /// <summary>Runs when the back button is pressed while the panel is shown.</summary>
    public Action? OnCancel;
}
