/*
 * Numbers camera events from 6000, a range QEventID leaves free, because both enums are cast to
 * int keys in one listener table.
 */
namespace Vexel3D;

/// <summary>The camera manager's event IDs (block 6000).</summary>
public enum QEventIDCamera
{
    /// <summary>
    /// Later members count up from here to 6012, so inserting one renumbers those after it.
    /// </summary>
    InitCamera = 6000,
    SetCameraConfig,
    ChangeScreenResolution,
    BindDynamicSceneManager,
    MoveCameraToPositionZoom,
    MoveCameraToPositionDirectly,
    ResetCamera,
    BindRaycastSucceesAction,
    BindRaycastFailedAction,
    AddComponentToCamera,
    SetCameraEnabled,
    SetCameraControlEnabled,
    MoveToLastCameraPosition,
}
