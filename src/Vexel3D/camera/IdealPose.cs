using System.Numerics;

namespace Vexel3D;

/// <summary>
/// A controller's ideal pose as a direct flight moves it: the position (the camera's, or the orbit pivot),
/// the distance from the pivot (orbit only), pitch and yaw in degrees.
/// </summary>
public readonly record struct IdealPose(Vector3 Position, float Distance, float Pitch, float Yaw)
{
    /// <summary>Straight interpolation of every part; angles are not wrapped, so a yaw far from the goal turns the long way.</summary>
    public static IdealPose Lerp(in IdealPose from, in IdealPose to, float t) => new(
        from.Position + ((to.Position - from.Position) * t),
        from.Distance + (t * (to.Distance - from.Distance)),
        from.Pitch + (t * (to.Pitch - from.Pitch)),
        from.Yaw + (t * (to.Yaw - from.Yaw)));
}
