using Vexel.Runtime.Logging;
using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// The manager of scene switches (ID 5000). A switch opens the loading panel, loads the target scene in place of the
/// current one, opens the target's view when the scene is in, and tells the host
/// <see cref="APICommand.EnterSecondScene"/> when the loading panel has gone. One scene loads at a time: a switch
/// asked for while another loads is refused. A scene that fails to load is reported to the host with
/// <see cref="APICommand.ShowMessageBox"/>. Main thread only; the load completes in later frames.
/// </summary>
public class SceneManager : QMgrBehaviour
{
    /// <summary>Seconds the loading panel shows for every switch.</summary>
    public const float LOADING_TIME = 2.0f;

    /// <summary>The loading panel's text before the scene name.</summary>
    public const string LOADING_CONTENT_PREFIX = "正在加载 : ";

    public const string SCENE_GIS = "GIS";
    public const string SCENE_BIM_BRIDGE = "BIMBridge";
    public const string SCENE_BIM_TUNNEL = "BIMTunnel";
    public const string SCENE_BIM_BEAM = "BIMBeam";
    public const string SCENE_ORGANIZATION = "Organization";

    private XLoadingRequest? m_LoadingSceneRequest;
    private string? m_LoadingSceneName;

    // Set when the view reports its content ready before the loading panel of the same switch has been made.
    private bool m_bFinishedBeforePanel;

    // The finishing action of a switch whose loading panel could not be made, run when the view reports its content.
    private Action? m_FinishWithoutPanel;

    public override int ManagerId => (int)QMgrID.Scene;

    /// <summary>Whether a scene is loading.</summary>
    public bool IsLoading => m_LoadingSceneRequest is not null;

    /// <summary>The scene load in progress, or null.</summary>
    public XLoadingRequest? LoadingSceneRequest => m_LoadingSceneRequest;

    /// <summary>The name of the scene loading (as <see cref="SCENE_ORGANIZATION"/>), or null when none is.</summary>
    public string? LoadingSceneName => m_LoadingSceneRequest is null ? null : m_LoadingSceneName;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.ChangeSceneToGIS, ChangeSceneToGIS);
        RegisterEvent(QEventID.ChangeSceneToBIMBridge, ChangeSceneToBIMBridge);
        RegisterEvent(QEventID.ChangeSceneToBIMTunnel, ChangeSceneToBIMTunnel);
        RegisterEvent(QEventID.ChangeSceneToBIMBeam, ChangeSceneToBIMBeam);
        RegisterEvent(QEventID.ChangeSceneToOrganization, ChangeSceneToOrganization);
        RegisterEvent(QEventID.LoadingFinish, OnLoadingFinish);
    }

    private void OnLoadingFinish(int key, QMsg msg)
    {
        m_bFinishedBeforePanel = true;
        if (m_FinishWithoutPanel is { } finish)
        {
            m_FinishWithoutPanel = null;
            finish();
        }
    }

    // ---- Targets ----

    private void ChangeSceneToGIS(int key, QMsg msg)
    {
        var config = msg.Body as GisConfig;
        ChangeScene(
            SCENE_GIS,
            () => SendEvent(QEventID.OpenGisView, config),
            () => OnSceneLoadFailed("Load scene GIS failed!"),
            () => EnterSecondScene(SceneType.Gis),
            LOADING_TIME);
    }

    private void ChangeSceneToBIMBridge(int key, QMsg msg)
    {
        var config = msg.Body as BIMBridgeConfig;
        if (config.IsNull())
        {
            return;
        }

        ChangeScene(
            SCENE_BIM_BRIDGE,
            () => OnBIMSceneLoaded(QEventID.OpenBIMBridgeView, config!),
            () => OnSceneLoadFailed("Load scene BIMBridge failed!"),
            () => EnterSecondScene(SceneType.BIMBridge),
            LOADING_TIME);
    }

    private void ChangeSceneToBIMTunnel(int key, QMsg msg)
    {
        var config = msg.Body as BIMTunnelConfig;
        if (config.IsNull())
        {
            return;
        }

        ChangeScene(
            SCENE_BIM_TUNNEL,
            () => OnBIMSceneLoaded(QEventID.OpenBIMTunnelView, config!),
            () => OnSceneLoadFailed("Load scene BIMTunnel failed!"),
            () => EnterSecondScene(SceneType.BIMTunnel),
            LOADING_TIME);
    }

    private void ChangeSceneToBIMBeam(int key, QMsg msg)
    {
        var config = msg.Body as BIMBeamConfig;
        if (config.IsNull())
        {
            return;
        }

        ChangeScene(
            SCENE_BIM_BEAM,
            () => OnBIMSceneLoaded(QEventID.OpenBIMBeamView, config!),
            () => OnSceneLoadFailed("Load scene BIMBeam failed!"),
            () => EnterSecondScene(SceneType.BIMBeam),
            LOADING_TIME);
    }

    private void ChangeSceneToOrganization(int key, QMsg msg)
    {
        // A body of another type is taken as none: the chart opens on what it already has.
        var nodeData = msg.Body as UI_NodeData;
        ChangeScene(
            SCENE_ORGANIZATION,
            () => SendEvent(QEventID.OpenOrganizationView, nodeData),
            () => OnSceneLoadFailed("Load scene Organization failed!"),
            null,
            LOADING_TIME);
    }

    private void OnBIMSceneLoaded(QEventID openView, BIMConfig config)
    {
        SendEvent(openView, config);
        SendEvent(QEventIDCamera.SetCameraConfig, config.cameraConfig);
    }

    private void OnSceneLoadFailed(string message)
    {
        Log.Error(message, this);
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.ShowMessageBox, message));
    }

    private void EnterSecondScene(SceneType sceneType) =>
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.EnterSecondScene, (int)sceneType));

    // ---- The common switch ----

    /// <summary>
    /// Shows the loading panel for <paramref name="time"/> seconds and loads <paramref name="sceneName"/> in place of the
    /// current scene; <paramref name="onLoaded"/> or <paramref name="onLoadFailed"/> runs when the load ends, and
    /// <paramref name="onLoadingFinished"/> when the loading panel hides after a load that did not fail (or, when the
    /// panel cannot be made, once the view reports its content ready). Refused, with none of the actions ever run,
    /// while another scene is loading.
    /// </summary>
    public void ChangeScene(string sceneName, Action? onLoaded, Action? onLoadFailed, Action? onLoadingFinished, float time)
    {
        if (m_LoadingSceneRequest is not null)
        {
            Log.Error("Another scene is loading! " + m_LoadingSceneRequest.AssetName, this);
            return;
        }

        // The organization chart is a panel over the scene, not part of it: any other scene closes it, or it would
        // go on covering the new scene.
        if (!string.Equals(sceneName, SCENE_ORGANIZATION, StringComparison.Ordinal))
        {
            SendEvent(QEventID.CloseOrganizationView);
        }

        // The panel runs the finishing action when it hides, and its back button hides it whatever the load came to;
        // a switch whose scene failed (the host has heard why) must not then tell the host the scene is entered.
        var failed = false;
        var finish = () =>
        {
            if (!failed)
            {
                onLoadingFinished?.Invoke();
            }
        };
        void Fail()
        {
            failed = true;
            m_FinishWithoutPanel = null;
            onLoadFailed?.Invoke();
        }

        var data = new UI_LoadingData
        {
            time = time,
            content = LOADING_CONTENT_PREFIX + sceneName,
            OnFinish = finish,
            OnCancel = HideLoadingPanel,
        };
        // At the first switch the panel's template still has to load, and a quick view may report its content
        // ready before the panel exists to hear it; the panel is told once it is open, or it would wait for ever.
        m_bFinishedBeforePanel = false;
        m_FinishWithoutPanel = null;
        UIMgr.OpenPanel(UI_Loading.NAME, data, UILevel.Toast, OnLoadingPanelOpened, () => OnLoadingPanelFailed(finish));

        var resources = XResourceManager.Instance;
        if (resources.IsNull("Load scene " + sceneName + " failed!"))
        {
            Fail();
            return;
        }

        var ended = false;
        XLoadingRequest? request = null;
        request = resources!.LoadSceneAsync(
            sceneName,
            () =>
            {
                ended = true;
                onLoaded?.Invoke();
                EndLoad(request);
            },
            () =>
            {
                ended = true;
                Fail();
                EndLoad(request);
            },
            false);

        if (request.State != XLoadingRequestState.Dirty)
        {
            m_LoadingSceneRequest = request;
            m_LoadingSceneName = sceneName;
        }
        else if (!ended)
        {
            // The resource manager drops a load it cannot start (no network, assets being released) without a word to
            // the caller; the switch has failed and must say so instead of waiting for ever.
            Log.Warning("Load scene " + sceneName + " was not started by the resource manager.", this);
            Fail();
        }
    }

    private void EndLoad(XLoadingRequest? request)
    {
        if (request is null || ReferenceEquals(m_LoadingSceneRequest, request))
        {
            m_LoadingSceneRequest = null;
        }
    }

    private void OnLoadingPanelOpened(IPanel panel)
    {
        if (m_bFinishedBeforePanel && panel is UI_Loading loading && loading.Data is not null)
        {
            loading.LoadingFinish((int)QEventID.LoadingFinish, null);
        }
    }

    // The panel is what ends a switch for the host; without it (its template could not be fetched, say) the switch
    // would never end, so the finishing action runs once the view reports its content ready.
    private void OnLoadingPanelFailed(Action onLoadingFinished)
    {
        Log.Warning("The loading panel could not be made; the switch ends when the scene's content is ready.", this);
        if (m_bFinishedBeforePanel)
        {
            onLoadingFinished();
            return;
        }

        m_FinishWithoutPanel = onLoadingFinished;
    }

    private static void HideLoadingPanel() => UIMgr.HidePanel(UI_Loading.NAME);
}
