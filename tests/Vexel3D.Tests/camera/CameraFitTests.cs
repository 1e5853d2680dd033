/*
 * Checks that framing a box-shaped region moves the camera without turning it and leaves all eight
 * corners inside the usable part of the view. Both theories go through FitAndCheck, which starts a
 * rig at the given angles, frames the region, lets the rig run, and projects each corner to
 * viewport coordinates. The share covered from below raises the lowest height allowed for a
 * corner.
 */
using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel3D.Tests.Camera;

public sealed class CameraFitTests
{
    [Theory]
    [InlineData(1200f, 20f, 30f, 22f, 40f)]
    [InlineData(1200f, 20f, 30f, 22f, 130f)]
    [InlineData(60f, 10f, 60f, 60f, 0f)]
    [InlineData(3000f, 200f, 400f, 30f, 300f)]
    public void Fitting_keeps_the_view_s_angles_and_brings_every_corner_of_the_region_into_view(float length, float height, float width, float pitch, float yaw) =>
        FitAndCheck(length, height, width, pitch, yaw, coveredBelow: 0f);

    [Theory]
    [InlineData(1200f, 20f, 30f, 22f, 40f)]
    [InlineData(3000f, 200f, 400f, 30f, 300f)]
    public void With_the_bottom_of_the_view_covered_the_region_is_framed_in_the_part_above(float length, float height, float width, float pitch, float yaw) =>
        FitAndCheck(length, height, width, pitch, yaw, coveredBelow: 0.25f);

    private static void FitAndCheck(float length, float height, float width, float pitch, float yaw, float coveredBelow)
    {
        using var rig = new CameraRig();
        var config = CameraRig.Roaming(new Vector3(0f, 50f, -400f), pitch, yaw);
        // The rig's usual far plane of 5000 is raised to leave room for backing away from a region
        // 3000 long.
        config.farClipPlane = 50000f;
        rig.Apply(config);
        var region = new Bounds(new Vector3(300f, height / 2f, 800f), new Vector3(width, height, length));

        CameraFit.Frame(rig.Controller, rig.Camera, region, coveredBelow);
        rig.Step(60);

        Assert.Equal(pitch, rig.Controller.IdealPitch, 3);
        // The controller gives yaw within half a turn either way, so 300 is expected as -60.
        Assert.Equal(yaw >= 180f ? yaw - 360f : yaw, rig.Controller.IdealYaw, 3);
        var farthest = 0f;
        for (var corner = 0; corner < 8; corner++)
        {
            // Each bit of the corner number picks a side on one axis: 5 is binary 101, giving +X,
            // -Y, +Z.
            var point = region.Center + new Vector3(
                (corner & 1) == 0 ? -region.Extents.X : region.Extents.X,
                (corner & 2) == 0 ? -region.Extents.Y : region.Extents.Y,
                (corner & 4) == 0 ? -region.Extents.Z : region.Extents.Z);
            var viewport = rig.Camera.WorldToViewportPoint(point);
            Assert.InRange(viewport.X, 0f, 1f);
            Assert.InRange(viewport.Y, coveredBelow, 1f);
            Assert.True(viewport.Z > rig.Camera.NearClipPlane);
            // How far out the corner is, as a share of the half-width and of the half-height of the uncovered part.
            var middle = (1f + coveredBelow) / 2f;
            // With 0.25 covered, the free part runs from 0.25 to 1: its middle is 0.625 and its
            // half-height 0.375, so a corner on either edge scores 1.
            var half = (1f - coveredBelow) / 2f;
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(viewport.X - 0.5f) / 0.5f, MathF.Abs(viewport.Y - middle) / half));
        }

        // Framed, not lost in the distance: some corner comes near the edge of the view.
        Assert.True(farthest > 0.8f, $"the region fills only {farthest:P0} of the view");
    }
}
