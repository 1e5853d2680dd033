using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel3D;

/// <summary>
/// The camera part of every domain configuration (carried as <c>cameraConfig</c>), read by the record JSON
/// utility: the keys are the field names, the box <see cref="range"/> is "m_Center" and "m_Extent", the
/// control type an integer, and absent keys keep zero values. The camera manager applies it.
/// </summary>
public class CameraConfig
{
    /// <summary>Which controller to attach: 0 roaming, 1 orbit.</summary>
    public CameraControlType cameraControlType;

    /// <summary>The scene object carrying the camera; empty, unknown or without a camera means the main camera.</summary>
    public string cameraObjName = string.Empty;

    /// <summary>Near clip distance, set on the camera and every camera beneath it.</summary>
    public float nearClipPlane;

    /// <summary>Far clip distance, set on the camera and every camera beneath it.</summary>
    public float farClipPlane;

    /// <summary>Keep the controller's position inside <see cref="range"/>.</summary>
    public bool clampRange;

    /// <summary>Per axis: a move that leaves the box on this axis is refused as a whole.</summary>
    public bool clampX;

    public bool clampY;

    public bool clampZ;

    /// <summary>Allowed region of the camera (roaming) or of the pivot (orbit).</summary>
    public Bounds range;

    public bool clampYawAngle;

    public bool clampPitchAngle;

    /// <summary>Degrees of yaw per pixel of drag at <see cref="designHeight"/>.</summary>
    public float yawSensitivity;

    public float minYaw;

    public float maxYaw;

    /// <summary>Degrees of pitch per pixel of drag at <see cref="designHeight"/>.</summary>
    public float pitchSensitivity;

    /// <summary>Pitch limits; with <see cref="updatePitchByPosY"/> also the range the lowest pitch travels over.</summary>
    public float minPitch;

    public float maxPitch;

    /// <summary>Zoom per unit of pinch at <see cref="designHeight"/>.</summary>
    public float pinchZoomSensitivity;

    /// <summary>Pan per pixel of drag at <see cref="designHeight"/>.</summary>
    public float panningSensitivity;

    /// <summary>Lower bound of the height or distance dependent sensitivity ratio (the controller keeps it within 0.01..1).</summary>
    public float minSensitivityRatio;

    /// <summary>Design screen density; carried, not used.</summary>
    public float designDpi;

    /// <summary>Design screen width in pixels; carried, not used.</summary>
    public float designWidth;

    /// <summary>Screen height in pixels the sensitivities were tuned for.</summary>
    public float designHeight;

    /// <summary>Names of the layers the camera may not pass through.</summary>
    public string[] collisionLayerMask = [];

    /// <summary>Start and reset position: the camera (roaming) or the pivot (orbit).</summary>
    public Vector3 originalPosition;

    public float originalPitch;

    public float originalYaw;

    /// <summary>Raise the lowest allowed pitch with the camera's height (roaming).</summary>
    public bool updatePitchByPosY;

    /// <summary>Orbit: start and reset distance from the pivot.</summary>
    public float originalDistance;

    public float minDistance;

    /// <summary>Orbit: the largest distance; also how far a zoom flight pulls back by default.</summary>
    public float maxDistance;
}
