/*
 * Presses the back buttons of the tunnel and beam-yard panels and checks which events follow, and
 * in what order. A recorder collects all that is sent; the constructor empties it once the UI
 * manager is up, so the lists start with what the panel and its button cause.
 */
using Vexel.Runtime.Logging;
using Vexel3D.Tests.Bridge;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The back buttons of the tunnel and beam-yard panels, made from their real templates.</summary>
public sealed class ScenePanelTests : IDisposable
{
    private readonly UiContentWorld _world = new();
    private readonly Recorder _events;

    public ScenePanelTests()
    {
        _events = _world.Startup.Events;
        Assert.NotNull(UIManager.Instance);
        _events.Received.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps only the four events that belong to leaving a scene, in the order they were sent, so
    /// other traffic does not disturb the comparison.
    /// </summary>
    private int[] LeaveEvents => _events.Ids.Where(id => id is (int)QEventID.ResetTunnel or (int)QEventID.ResetBeam or (int)QEventID.ResetMinimap or (int)QEventID.LoadGIS).ToArray();

    [Fact]
    public void The_tunnels_back_button_resets_the_tunnel_then_the_minimap_and_loads_the_overview()
    {
        var panel = BridgeTemplates.Panel<UI_BIMTunnel>(UI_BIMTunnel.NAME, new UI_BIMTunnelData());
        panel.Button_Back!.OnClick.Invoke();
        // The comparison covers order as well: the resets must come before the overview is loaded.
        Assert.Equal([(int)QEventID.ResetTunnel, (int)QEventID.ResetMinimap, (int)QEventID.LoadGIS], LeaveEvents);
    }

    [Fact]
    public void The_beam_yards_back_button_resets_the_yard_then_the_minimap_and_loads_the_overview_with_or_without_data()
    {
        // Made without data on purpose: unlike the tunnel's panel, this one must work without it.
        var panel = BridgeTemplates.Panel<UI_BIMBeam>(UI_BIMBeam.NAME);
        Assert.Null(panel.Data);
        panel.Button_Back!.OnClick.Invoke();
        Assert.Equal([(int)QEventID.ResetBeam, (int)QEventID.ResetMinimap, (int)QEventID.LoadGIS], LeaveEvents);
    }

    [Fact]
    public void A_tunnel_panel_opened_without_its_data_is_reported_and_its_button_does_nothing()
    {
        var panel = BridgeTemplates.Panel<UI_BIMTunnel>(UI_BIMTunnel.NAME);
        Assert.Contains(_world.Startup.Log.Messages(LogLevel.Error), m => m.Contains("UI_BIMTunnelData is null!", StringComparison.Ordinal));
        panel.Button_Back!.OnClick.Invoke();
        // The button can still be pressed safely, but without data none of the leave events is
        // sent.
        Assert.Empty(LeaveEvents);
    }
}
