namespace Vexel3D;

/// <summary>
/// The application's event IDs, numbered in the blocks of their owners (<see cref="QMgrID"/>). The comment
/// of each value names its body. An ID nobody listens to is still a valid value.
/// </summary>
public enum QEventID
{
    /// <summary>A view's model or scene has loaded; no body.</summary>
    LoadingFinish = 0,

    /// <summary>Declared; nobody sends or handles it.</summary>
    RequestSystemConfig = QMgrID.System,

    /// <summary>Body: the server base URL (string).</summary>
    SystemInitialize,

    /// <summary>Send a command to the host; body: <see cref="APICommandData"/>.</summary>
    SendCommand = QMgrID.API,

    /// <summary>Run a command locally as if the host had sent it; body: <see cref="APICommandData"/>.</summary>
    ExecuteCommand,

    /// <summary>Body: the user JSON text (string).</summary>
    SetUserData = QMgrID.User,

    /// <summary>Body: a scene name (string). Nobody listens to it.</summary>
    ChangeScene = QMgrID.Scene,
    ChangeSceneToGIS,
    ChangeSceneToBIMBridge,
    ChangeSceneToBIMTunnel,
    ChangeSceneToBIMBeam,
    ChangeSceneToOrganization,

    InitGIS = QMgrID.GIS,
    LoadGIS,
    ResetGIS,
    LoadTagConfig,

    /// <summary>Body: project ID, "#@", unit ID (string).</summary>
    SceneTransfer,

    /// <summary>Body: project ID (string).</summary>
    SendPosition2Camera,
    SetProgressSummaryOrganID,
    OpenGisView,
    DynamicSceneLoad,
    CreateGisUI,
    CloseGisView,
    OpenUILocation,
    SendInspection,
    OpenInspectionListPanel,

    InitBIMBridge = QMgrID.BIMBridge,
    RequestBridgeProgress,
    OnBridgeProgressLoad,
    RequestBridgeInspection,
    OnBridgeInspectionLoad,
    SearchUnitBridge,
    ShowCompleteModel,
    ResetBridge,
    OpenBIMBridgeView,
    CloseBIMBridgeView,

    /// <summary>Body: boxed int, 0 hides the terrain.</summary>
    ShowTerrain,
    ShowInfo,
    BridgeSetPos,
    HidePanel,

    /// <summary>The progress legend shown ("1") or hidden ("0"); body the host's text. Bridge and tunnel views listen.</summary>
    ShowProgressLegend,

    /// <summary>The progress filter changed; body the host's text or a <see cref="Vexel3D.ProgressFilter"/>.</summary>
    ProgressFilter,

    InitBIMTunnel = QMgrID.BIMTunnel,
    ResetTunnel,
    RequestTunnelProgress,
    OnTunnelProgressLoad,
    RequestTunnelInspection,
    OnTunnelInspectionLoad,
    OpenBIMTunnelView,
    CloseBIMTunnelView,
    TunnelCameraSwitch,

    InitBIMBeam = QMgrID.BIMBeam,
    ResetBeam,
    OpenBIMBeamView,
    CloseBIMBeamView,

    RecvUserData = QMgrID.Request,

    InitMinimap = QMgrID.Minimap,
    ResetMinimap,

    OpenMinimapView = QMgrID.MinimapView,
    CloseMinimapView,

    InitOrganization = QMgrID.Organization,
    RefreshOrganizationData,
    OpenOrganizationView,
    CloseOrganizationView,
    RefreshOrganizationView,
    SelectOrganizationNode,
    ShowOrganizationNodeMenu,
    ShowOrganizationNodeGroupMenu,
    HideOrganizationNodeMenu,
    EditNodeData,
    AddSubNode,
    SetNodeGroup,
    RemoveSelectedNode,
    ShowSubNode,
    HideSubNode,
    BackPreviousNode,
    ShowBackButton,
}
