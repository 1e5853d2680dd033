using System.Numerics;

namespace Vexel3D;

/// <summary>The body of the camera flights: where to look, from how far, how long, and what to run at the end.</summary>
public class CameraAnimationData : UIPanelData
{
    /// <summary>The point to look at.</summary>
    public Vector3 position;

    /// <summary>Euler angles in degrees for direct flights: x pitch, y yaw (z is ignored).</summary>
    public Vector3 rotation;

    /// <summary>Final distance from the target along the view direction.</summary>
    public float distance;

    /// <summary>Zoom flights: how far to pull back on the way; 0 or less takes the default.</summary>
    public float maxZoomDistance;

    /// <summary>Seconds a direct flight takes.</summary>
    public float time = 0.5f;

    /// <summary>Run when the flight completes; none by default.</summary>
    public Action? onFinished;

    /// <summary>Remember this record as the last camera position.</summary>
    public bool bSaveData = true;
}
