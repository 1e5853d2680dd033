using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// Framing a region: the camera keeps the way it looks (pitch and yaw) and flies to where the sphere round the
/// region just fills the narrower of the view's two angles, with a little room. Main thread only.
/// </summary>
public static class CameraFit
{
    /// <summary>Seconds the flight to the framing pose takes.</summary>
    public const float FIT_TIME = 0.6f;

    /// <summary>Room left round the region: 1.1 leaves a tenth of the view free.</summary>
    public const float MARGIN = 1.1f;

    /// <summary>
    /// The distance from the centre of <paramref name="region"/>, looking along <paramref name="rotation"/>, at which
    /// every corner of the region lies inside the view of <paramref name="camera"/> (with <see cref="MARGIN"/>): a
    /// long bridge seen along its length is framed by its near and far ends, not by the sphere round it.
    /// </summary>
    public static float Distance(Camera camera, Bounds region, Quaternion rotation, float coveredBelow = 0f)
    {
        var full = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f) / MARGIN;
        var tanH = full * MathF.Max(camera.Aspect, 1e-3f);
        var tanV = full * (1f - Mathx.Clamp(coveredBelow, 0f, 0.8f));
        var toCamera = Quaternion.Inverse(rotation);
        var needed = camera.NearClipPlane;
        for (var corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3(
                (corner & 1) == 0 ? -region.Extents.X : region.Extents.X,
                (corner & 2) == 0 ? -region.Extents.Y : region.Extents.Y,
                (corner & 4) == 0 ? -region.Extents.Z : region.Extents.Z);
            var local = Vector3.Transform(offset, toCamera);
            needed = MathF.Max(needed, MathF.Max(MathF.Abs(local.X) / tanH, MathF.Abs(local.Y) / tanV) - local.Z);
            needed = MathF.Max(needed, camera.NearClipPlane - local.Z);
        }

        return needed;
    }

    /// <summary>
    /// Flies the controller to frame <paramref name="region"/>, keeping its pitch and yaw. <paramref name="coveredBelow"/>
    /// is the share of the view's height that something drawn over the bottom of it hides (a host's band): the
    /// region is framed in the part above, its centre raised to the middle of that part.
    /// </summary>
    public static void Frame(TBGisRoaming controller, Camera camera, Bounds region, float coveredBelow = 0f)
    {
        var rotation = new Vector3(controller.IdealPitch, controller.IdealYaw, 0f);
        var orientation = Rotations.Euler(rotation.X, rotation.Y, 0f);
        var covered = Mathx.Clamp(coveredBelow, 0f, 0.8f);
        var distance = Distance(camera, region, orientation, covered);

        // A point straight ahead shows in the middle of the view; lowering the camera by this much shows it in the
        // middle of the uncovered part.
        var raise = covered * MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f) * distance;
        var target = region.Center - (Vector3.Transform(Vector3.UnitY, orientation) * raise);
        controller.MoveCameraToPosition(target, rotation, distance, FIT_TIME, null);
    }
}
