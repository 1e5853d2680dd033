/*
 * Sends scene change events through the started framework and checks what SceneManager does with
 * them: the scene it loads, the view it opens, the loading panel and the messages to the host. A
 * switch starts during SendEvent, while the scene and the panel's template arrive over later
 * frames, so the tests pump the world before looking at either. A LoadingFinish event stands for
 * the view reporting its content ready. Host is often cleared midway, so that an assertion sees
 * just the messages sent after that point.
 */
using Vexel.Runtime.Objects;
using Vexel3D.Tests.Resources.Support;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly UiContentWorld _world = new(0.25);

    public void Dispose() => _world.Dispose();

    private SceneManager Scenes => (SceneManager)_world.Startup.Module.Framework.GetManager((int)QMgrID.Scene)!;

    private Recorder Events => _world.Startup.Events;

    private List<string> Host => _world.Startup.Host.Messages;

    /// <summary>
    /// Null until the panel's template has loaded and the panel exists, so tests wait for it before
    /// using the value.
    /// </summary>
    private UI_Loading? Loading => UIMgr.GetPanel(UI_Loading.NAME) as UI_Loading;

    private void Switch(QEventID target, object? body = null) => Events.SendEvent(target, body);

    private void PumpUntilSceneLoaded() => _world.PumpUntil(() => !Scenes.IsLoading, "the scene load to end");

    // The panel's template and the scene load side by side, so either may be in first.
    private void PumpUntilSceneAndPanel() => _world.PumpUntil(() => !Scenes.IsLoading && Loading?.Data is not null, "the scene and the loading panel");

    [Fact]
    public void A_switch_to_GIS_without_a_body_shows_the_loading_panel_loads_the_scene_and_opens_the_view_with_no_body()
    {
        // Drops whatever startup sent, so the empty list at the end speaks for this switch alone.
        Host.Clear();
        Switch(QEventID.ChangeSceneToGIS);
        // Already true when SendEvent returns, because the event is handled synchronously.
        Assert.True(Scenes.IsLoading);
        Assert.Equal("gis.vexel", Scenes.LoadingSceneRequest!.AssetName);
        PumpUntilSceneAndPanel();

        var open = Assert.Single(Events.Received, r => r.Id == (int)QEventID.OpenGisView);
        Assert.Null(open.Body);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
        Assert.NotNull(SceneObject.Find("Directional Light"));
        Assert.Equal("正在加载 : GIS", Loading!.Text_Content!.Value);
        Assert.Same(_world.UI.GetLayerNode(UILevel.Toast), Loading.Transform.Parent);
        Assert.True(Loading.SceneObject.ActiveSelf);
        Assert.Empty(Host);
    }

    [Fact]
    public void The_host_hears_EnterSecondScene_only_once_the_panel_has_shown_two_seconds_and_the_view_is_ready()
    {
        var config = new BIMBridgeConfig { cameraConfig = new CameraConfig() };
        Switch(QEventID.ChangeSceneToBIMBridge, config);
        PumpUntilSceneAndPanel();
        // FindIndex gives -1 for no match, so requiring camera to be greater than a non-negative
        // opened proves both that the event was sent and that it came second.
        var opened = Events.Received.FindIndex(r => r.Id == (int)QEventID.OpenBIMBridgeView && r.Body == config);
        var camera = Events.Received.FindIndex(r => r.Id == (int)QEventIDCamera.SetCameraConfig && r.Body == config.cameraConfig);
        Assert.True(opened >= 0 && camera > opened, "the view opens, then the camera takes the configuration");
        var panel = Loading!;
        Host.Clear();

        // Past the display time, but the view has not reported its model yet.
        for (var i = 0; i < 12; i++)
        {
            _world.StepFrames(1);
        }

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Empty(Host);
        // The display time has passed by now, so this was the one condition missing, and a single
        // frame suffices to hide the panel and tell the host.
        Events.SendEvent(QEventID.LoadingFinish);
        _world.StepFrames(1);

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "7#@2" }, Host);
    }

    [Fact]
    public void Content_reported_ready_before_the_first_panel_exists_still_lets_the_panel_hide_after_its_time()
    {
        Host.Clear();
        Switch(QEventID.ChangeSceneToBIMBridge, new BIMBridgeConfig());
        // The panel's template is still loading here, so the ready report below arrives before
        // there is a panel to receive it and has to be remembered.
        Assert.Null(Loading);

        Events.SendEvent(QEventID.LoadingFinish);
        PumpUntilSceneAndPanel();
        _world.PumpUntil(() => !Loading!.SceneObject.ActiveSelf, "the panel to hide");

        Assert.Equal(new[] { "7#@2" }, Host);
    }

    [Fact]
    public void A_second_switch_while_one_loads_is_refused_naming_the_first_scene()
    {
        Switch(QEventID.ChangeSceneToBIMBridge, new BIMBridgeConfig());
        Switch(QEventID.ChangeSceneToBIMBridge, new BIMBridgeConfig());
        // The same scene again and a different one are both refused, and both errors name the
        // scene being loaded, not the one asked for.
        Switch(QEventID.ChangeSceneToBIMTunnel, new BIMTunnelConfig());
        PumpUntilSceneLoaded();
        // A refused switch that had merely been queued would open its view during these frames.
        _world.StepFrames(4);

        Assert.Equal(2, _world.Errors.Count(e => e == "Another scene is loading! bimbridge.vexel"));
        Assert.Single(Events.Received, r => r.Id == (int)QEventID.OpenBIMBridgeView);
        Assert.DoesNotContain(Events.Received, r => r.Id == (int)QEventID.OpenBIMTunnelView);
    }

    [Fact]
    public void A_scene_that_fails_to_load_tells_the_host_and_leaves_the_manager_ready()
    {
        // Set before the switch, so that the request for this bundle fails.
        _world.Server.SetFault("bimtunnel.vexel", BundleFault.NotFound);
        Host.Clear();

        Switch(QEventID.ChangeSceneToBIMTunnel, new BIMTunnelConfig());
        PumpUntilSceneLoaded();

        Assert.Contains("Load scene BIMTunnel failed!", _world.Errors);
        Assert.Equal(new[] { "10001#@Load scene BIMTunnel failed!" }, Host);
        Assert.DoesNotContain(Events.Received, r => r.Id == (int)QEventID.OpenBIMTunnelView);

        // Nothing reports the content ready, so the panel stays until its back button is pressed.
        _world.PumpUntil(() => Loading is not null, "the loading panel");
        for (var i = 0; i < 12; i++)
        {
            _world.StepFrames(1);
        }

        Assert.True(Loading!.SceneObject.ActiveSelf);

        // A new switch is accepted after the failure, which shows that the loading flag was
        // cleared even with the old panel still up.
        Switch(QEventID.ChangeSceneToBIMBeam, new BIMBeamConfig());
        PumpUntilSceneLoaded();
        Assert.Single(Events.Received, r => r.Id == (int)QEventID.OpenBIMBeamView);
    }

    [Fact]
    public void A_BIM_switch_without_its_configuration_does_nothing_but_say_so()
    {
        // A body of the wrong type counts the same as no body, and both are turned away before a
        // load or a panel is started.
        Switch(QEventID.ChangeSceneToBIMBridge, new BIMTunnelConfig());
        Switch(QEventID.ChangeSceneToBIMBeam);

        Assert.Contains("BIMBridgeConfig is null!", _world.Errors);
        Assert.Contains("BIMBeamConfig is null!", _world.Errors);
        Assert.False(Scenes.IsLoading);
        Assert.Empty(_world.UI.LoadingPanels);
        Assert.Null(Loading);
    }

    [Fact]
    public void A_switch_to_the_organization_chart_never_sends_EnterSecondScene()
    {
        // A body that is not of the expected type does not stop this switch; the view opens with a
        // null body, unlike the BIM scenes.
        Switch(QEventID.ChangeSceneToOrganization, "not a node");
        PumpUntilSceneAndPanel();
        Host.Clear();
        Events.SendEvent(QEventID.LoadingFinish);
        for (var i = 0; i < 12; i++)
        {
            _world.StepFrames(1);
        }

        // The panel hides under the same two conditions as elsewhere, but here the host gets no
        // message for it.
        Assert.False(Loading!.SceneObject.ActiveSelf);
        Assert.Empty(Host);
        Assert.Null(Assert.Single(Events.Received, r => r.Id == (int)QEventID.OpenOrganizationView).Body);
    }

    [Fact]
    public void A_switch_the_resource_manager_cannot_start_fails_instead_of_blocking_every_later_switch()
    {
        Vexel.Runtime.Net.Network.SetReachabilityOverride(Vexel.Runtime.Net.NetworkReachability.NotReachable);
        Host.Clear();

        Switch(QEventID.ChangeSceneToBIMBeam, new BIMBeamConfig());

        // No frame has been pumped, so the failure is reported and the flag cleared within the
        // switch itself.
        Assert.False(Scenes.IsLoading);
        Assert.Equal(new[] { "10001#@Load scene BIMBeam failed!" }, Host);
        // The override is static state, so it has to be put back before the retry can start a
        // load.
        Vexel.Runtime.Net.Network.SetReachabilityOverride(Vexel.Runtime.Net.NetworkReachability.ReachableViaLocalAreaNetwork);
        Switch(QEventID.ChangeSceneToBIMBeam, new BIMBeamConfig());
        Assert.True(Scenes.IsLoading);
    }

    [Fact]
    public void Managers_views_and_the_UI_survive_a_switch_and_the_scene_content_is_replaced()
    {
        Switch(QEventID.ChangeSceneToBIMBridge, new BIMBridgeConfig());
        PumpUntilSceneLoaded();
        // Holds the first scene's camera, because after the second switch the tag finds a
        // different object.
        var firstCamera = SceneObject.FindWithTag("MainCamera");
        _world.PumpUntil(() => Loading?.Data is not null, "the loading panel");
        // Lets the panel hide before the second switch, so that finding it active at the end shows
        // it was opened again.
        Events.SendEvent(QEventID.LoadingFinish);
        for (var i = 0; i < 12; i++)
        {
            _world.StepFrames(1);
        }

        Switch(QEventID.ChangeSceneToBIMBeam, new BIMBeamConfig());
        PumpUntilSceneLoaded();
        _world.StepFrames(1);

        // The old camera is destroyed while the UI and the manager live on, so a switch replaces
        // scene content only.
        Assert.True(firstCamera!.IsDestroyed);
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
        Assert.False(_world.UI.IsDestroyed);
        Assert.False(Scenes.IsDestroyed);
        Assert.True(Loading!.SceneObject.ActiveSelf);
        Assert.Equal("正在加载 : BIMBeam", Loading.Text_Content!.Value);
    }
}
