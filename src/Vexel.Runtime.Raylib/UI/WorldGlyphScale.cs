using System.Numerics;

namespace Vexel.Runtime.Raylib.UI;

/// <summary>
/// How many screen pixels one canvas unit of a world-space panel covers, so its text is drawn from glyphs rasterised
/// near the size it appears at: a panel far away gets small, sharp glyphs instead of large ones shrunk to a blur.
/// Measured at the canvas origin, at its distance from the camera (a panel facing the camera, as labels do).
/// </summary>
public static class WorldGlyphScale
{
    /// <summary>Pixels per canvas unit; infinite (the largest glyphs) where the canvas sits at the camera.</summary>
    /// <param name="canvasToWorld">The canvas's matrix (row vectors, as System.Numerics keeps them).</param>
    /// <param name="cameraPosition">The camera's world position.</param>
    /// <param name="fieldOfViewDegrees">The camera's vertical field of view.</param>
    /// <param name="pixelHeight">Height of the camera's viewport in pixels.</param>
    public static float PixelsPerUnit(Matrix4x4 canvasToWorld, Vector3 cameraPosition, float fieldOfViewDegrees, float pixelHeight)
    {
        var distance = Vector3.Distance(canvasToWorld.Translation, cameraPosition);
        var halfHeight = distance * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        if (halfHeight <= 1e-6f || pixelHeight <= 0)
        {
            return float.PositiveInfinity;
        }

        var unit = new Vector3(canvasToWorld.M11, canvasToWorld.M12, canvasToWorld.M13).Length();
        return unit * pixelHeight / (2f * halfHeight);
    }
}
