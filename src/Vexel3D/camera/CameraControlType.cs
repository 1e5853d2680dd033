namespace Vexel3D;

/// <summary>Which gesture controller a camera configuration puts on the camera.</summary>
public enum CameraControlType
{
    /// <summary>Free flight over a map (<see cref="TBGisRoaming"/>).</summary>
    Roaming = 0,

    /// <summary>Turning round a pivot at a variable distance (<see cref="TBOrbitExtends"/>).</summary>
    Orbit = 1,
}
