namespace Vexel3D;

/// <summary>
/// Command codes of the host channel, in both directions. "In" commands come from the host and become
/// events; "out" commands are sent to the host with the event <see cref="QEventID.SendCommand"/>.
/// </summary>
public enum APICommand
{
    /// <summary>Out: the bridge exists.</summary>
    V3DInitialize = 0,

    /// <summary>Out: the system configuration is loaded and the resource manager ready.</summary>
    InitializeSuccees = 1,

    /// <summary>In: scene name.</summary>
    ChangeScene = 2,

    /// <summary>In: the user JSON.</summary>
    SetUserInfo = 3,

    /// <summary>Declared; neither side uses it.</summary>
    TokenNotValid = 4,

    /// <summary>Declared; neither side uses it.</summary>
    ShowLoadingUI = 5,

    /// <summary>Out: the GIS scene is ready.</summary>
    LoadFinish = 6,

    /// <summary>Out: scene type of the scene whose loading panel has finished.</summary>
    EnterSecondScene = 7,

    /// <summary>In: data ignored.</summary>
    ResetCamera = 8,

    /// <summary>Out: inspection type, "#@", inspection ID.</summary>
    Inspection = 9,

    /// <summary>In: the server base URL.</summary>
    SettingServer = 10,

    /// <summary>In: data ignored; the GIS view starts streaming.</summary>
    InitializeGIS = 1000,

    /// <summary>In: project ID.</summary>
    FocusToTarget = 1001,

    /// <summary>In: "1"/"true"/"True" or "0"/"false"/"False".</summary>
    SetCameraControlEnabled = 1002,

    /// <summary>In: data ignored.</summary>
    BackToGis = 1003,

    /// <summary>Out: project unit type, "#@", project unit ID.</summary>
    UnitProjectID = 1004,

    /// <summary>Out: organization ID.</summary>
    SetProgressSummaryOrganID = 1005,

    /// <summary>In: project ID, optionally "#@" and unit ID.</summary>
    BridgeProgress = 2000,

    /// <summary>In: integer, 0 hides the terrain.</summary>
    APIShowTerrain = 2001,

    /// <summary>In: bridge sub-project ID.</summary>
    BridgeCameraSwitch = 2002,

    /// <summary>In: integer, 0 or other.</summary>
    ShowCompleteModel = 2003,

    /// <summary>In: as <see cref="BridgeProgress"/>.</summary>
    TunnelProgress = 3000,

    /// <summary>In: integer.</summary>
    TunnelCameraSwitch = 3001,

    /// <summary>In: as <see cref="BridgeProgress"/>.</summary>
    BeamProgress = 4000,

    /// <summary>In: organization tree JSON.</summary>
    InitOrganization = 9000,

    /// <summary>In: organization tree JSON.</summary>
    RefreshOrganizationData = 9001,

    /// <summary>Out: organization ID of the selected node.</summary>
    EditNodeData = 9002,

    /// <summary>Out: organization ID of the selected node.</summary>
    AddSubNode = 9003,

    /// <summary>Out: organization ID of the selected node.</summary>
    SetNodeGroup = 9004,

    /// <summary>Out: organization ID of the selected node.</summary>
    RemoveSelectedNode = 9005,

    /// <summary>Out: no data.</summary>
    BackPreviousNode = 9006,

    /// <summary>Out: state code of the failed request's server answer.</summary>
    OnRequestFailed = 10000,

    /// <summary>Out: message text.</summary>
    ShowMessageBox = 10001,

    /// <summary>In: width, "#@", height.</summary>
    ChangeScreenResolution = 10100,

    /// <summary>In: frames per second, 0 or more.</summary>
    SetTargetFPS = 10101,

    /// <summary>Declared; neither side uses it.</summary>
    DestroyV3D = 10102,

    /// <summary>In: accepted, no effect.</summary>
    CaptureAllKeyboardInput = 10200,

    /// <summary>In: "1" shows the progress legend of the bridge or tunnel scene, "0" hides it. An extension of ours.</summary>
    ShowProgressLegend = 20000,

    /// <summary>
    /// In: the progress filter, a unit kind and "#@" and 1 for unfinished units only: "8" one kind, "#@1" every
    /// unfinished unit, "8#@1" both, empty for everything. An extension of ours.
    /// </summary>
    ProgressFilter = 20001,
}
