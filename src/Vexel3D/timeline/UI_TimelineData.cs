namespace Vexel3D;

/// <summary>What the timeline panel is opened with: the controller its widgets speak to.</summary>
public sealed class UI_TimelineData : UIPanelData
{
    public TimelineController? Controller;
}
