using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// What the bridge and tunnel legends share: the filter in force and the shown flag as the host and the panel set
/// them, the panel opened with the scene's other panels and refreshed in place (hidden until it has figures), and
/// hiding a unit from sight and taps. Main thread only.
/// </summary>
public sealed class ProgressLegendPresenter
{
    private readonly List<MeshRenderer> m_Renderers = new();
    private readonly List<Collider> m_Colliders = new();
    private bool m_bShow = true;
    private ProgressLegendData? m_Data;

    /// <summary>The filter in force.</summary>
    public ProgressFilter Filter { get; private set; } = ProgressFilter.All;

    /// <summary>Whether the host wants the legend shown.</summary>
    public bool IsShown => m_bShow;

    /// <summary>Whether the legend's scene is open (from <see cref="Open"/> to <see cref="Close"/>): only then do the
    /// host's legend commands reach it, since the bridge and tunnel views hear the same events.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Opens the panel, hidden until <see cref="Present"/> gives it figures: the scene is opening.</summary>
    public void Open()
    {
        IsOpen = true;
        m_Data = null;
        UIMgr.OpenPanel(UI_ProgressLegend.NAME, null, UILevel.Common, OnOpened);
    }

    /// <summary>Shows the data in the panel, now or as soon as the panel has loaded.</summary>
    public void Present(ProgressLegendData data)
    {
        data.filter = Filter;
        m_Data = data;
        if (UIManager.Existing?.GetUI(UI_ProgressLegend.NAME) is UI_ProgressLegend panel)
        {
            panel.SetData(data);
            SetVisible(panel);
        }
    }

    /// <summary>
    /// Takes the filter of a message: a <see cref="ProgressFilter"/> or host text. Bad text is logged and refused
    /// (false), and the filter in force stays; while the scene is closed nothing is taken (false).
    /// </summary>
    public bool TakeFilter(QMsg msg)
    {
        if (!IsOpen)
        {
            return false;
        }

        var filter = msg.Body as ProgressFilter;
        if (filter is null && !ProgressFilter.TryParse(msg.Body as string, out filter))
        {
            Log.Error("Set failed! Progress filter : " + OutsideText.ForLog(msg.Body as string ?? string.Empty));
            return false;
        }

        Filter = filter;
        return true;
    }

    /// <summary>The host's "1" shows the legend, "0" hides it; anything else is logged and ignored, as is everything while closed.</summary>
    public void TakeShow(QMsg msg)
    {
        if (!IsOpen)
        {
            return;
        }

        switch ((msg.Body as string)?.Trim())
        {
            case "1":
                m_bShow = true;
                break;
            case "0":
                m_bShow = false;
                break;
            default:
                Log.Error("Parse to int error!" + OutsideText.ForLog(msg.Body as string ?? string.Empty));
                return;
        }

        SetVisible(UIManager.Existing?.GetUI(UI_ProgressLegend.NAME) as UI_ProgressLegend);
    }

    /// <summary>Forgets the filter and closes the panel: the scene is closing. The shown flag is the host's and stays.</summary>
    public void Close()
    {
        IsOpen = false;
        Filter = ProgressFilter.All;
        m_Data = null;
        UIMgr.ClosePanel(UI_ProgressLegend.NAME);
    }

    /// <summary>Makes a unit and everything under it drawn and tappable, or neither.</summary>
    public void SetUnitVisible(Transform? unit, bool visible)
    {
        if (unit is null || !unit)
        {
            return;
        }

        m_Renderers.Clear();
        unit.SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: true);
        foreach (var renderer in m_Renderers)
        {
            renderer.Enabled = visible;
        }

        m_Colliders.Clear();
        unit.SceneObject.GetComponentsInChildren(m_Colliders, includeInactive: true);
        foreach (var collider in m_Colliders)
        {
            collider.Enabled = visible;
        }

        m_Renderers.Clear();
        m_Colliders.Clear();
    }

    private void OnOpened(IPanel panel)
    {
        if (panel is UI_ProgressLegend legend && m_Data is not null)
        {
            legend.SetData(m_Data);
        }

        SetVisible(panel as UI_ProgressLegend);
    }

    private void SetVisible(UI_ProgressLegend? panel)
    {
        if (panel is null || !panel)
        {
            return;
        }

        if (m_bShow && m_Data is not null)
        {
            panel.Show();
        }
        else
        {
            panel.Hide();
        }
    }
}
