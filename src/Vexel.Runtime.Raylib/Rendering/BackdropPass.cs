using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Rendering;
using VColor = Vexel.Runtime.Rendering.Color;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Draws a camera's <see cref="SkyBackdrop"/>: the sky as a gradient over the viewport, its horizon where the
/// camera's eye level meets the screen, right after the clear; then the ground disc around the camera in the scene's
/// own matrices, depth-tested and depth-writing so the scene's ground draws over it where it lies above. Vertex
/// colours through raylib's batch and its default shader, so nothing here touches the mesh submission. Main thread,
/// inside a frame.
/// </summary>
internal static class BackdropPass
{
    private const int Triangles = 0x0004;
    private const int Quads = 0x0007;
    private const int Segments = 72;

    /// <summary>How far above the horizon (a share of the viewport's height) the sky has turned to its zenith colour.</summary>
    private const float SkyDepth = 0.55f;

    /// <summary>
    /// The sky, drawn over the cleared viewport with 2D matrices; the caller sets the scene's matrices after. With
    /// <paramref name="belowHorizonCleared"/> the viewport was cleared to the horizon colour, so the band below the
    /// horizon (that colour throughout) is not painted again.
    /// </summary>
    public static void DrawSky(CameraFrame frame, int width, int height, bool belowHorizonCleared)
    {
        if (frame.Backdrop is not { } sky)
        {
            return;
        }

        var horizon = HorizonY(frame, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(GlConventions.PixelsBottomLeft(width, height));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        var top = horizon + (SkyDepth * height);
        if (!belowHorizonCleared)
        {
            Band(0, MathF.Max(0, horizon), width, sky.HorizonColor, sky.HorizonColor);
        }

        Band(horizon, top, width, sky.HorizonColor, sky.ZenithColor);
        Band(top, MathF.Max(top, height), width, sky.ZenithColor, sky.ZenithColor);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The ground disc, in the scene's matrices as the caller has set them.</summary>
    public static void DrawGround(CameraFrame frame)
    {
        if (frame.Backdrop is not { GroundRadius: > 0 } sky)
        {
            return;
        }

        var radius = MathF.Min(sky.GroundRadius, frame.Far * 0.95f);
        var fade = Math.Clamp(sky.FadeStart, 0f, radius);
        var centre = new Vector3(frame.CameraPosition.X, sky.GroundHeight, frame.CameraPosition.Z);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        for (var i = 0; i < Segments; i++)
        {
            var a = Direction(i);
            var b = Direction(i + 1);
            Rlgl.CheckRenderBatchLimit(9);

            // The near disc in the ground colour, then the ring that fades it into the haze.
            Corner(centre, Vector2.Zero, sky.GroundColor);
            Corner(centre, b * fade, sky.GroundColor);
            Corner(centre, a * fade, sky.GroundColor);
            Corner(centre, a * fade, sky.GroundColor);
            Corner(centre, b * fade, sky.GroundColor);
            Corner(centre, b * radius, sky.HorizonColor);
            Corner(centre, a * fade, sky.GroundColor);
            Corner(centre, b * radius, sky.HorizonColor);
            Corner(centre, a * radius, sky.HorizonColor);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The viewport row of the horizon: where a point far ahead at the camera's own height projects. Looking straight
    /// down it lies above the viewport, straight up below it.
    /// </summary>
    public static float HorizonY(CameraFrame frame, int height)
    {
        var forward = frame.Camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            return forward.Y < 0 ? height * 2f : -height;
        }

        var far = frame.CameraPosition + (Vector3.Normalize(flat) * frame.Far * 0.5f);
        var viewport = frame.Camera.WorldToViewportPoint(far);
        return viewport.Z <= 0 ? (forward.Y < 0 ? height * 2f : -height) : viewport.Y * height;
    }

    private static Vector2 Direction(int i)
    {
        var angle = i * MathF.Tau / Segments;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private static void Corner(Vector3 centre, Vector2 offset, VColor color)
    {
        Rlgl.Color4ub(color.ByteOf(0), color.ByteOf(1), color.ByteOf(2), 255);
        Rlgl.Vertex3f(centre.X + offset.X, centre.Y, centre.Z + offset.Y);
    }

    private static void Band(float bottom, float top, int width, VColor low, VColor high)
    {
        if (top <= bottom)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(low.ByteOf(0), low.ByteOf(1), low.ByteOf(2), 255);
        Rlgl.Vertex2f(0, bottom);
        Rlgl.Vertex2f(width, bottom);
        Rlgl.Color4ub(high.ByteOf(0), high.ByteOf(1), high.ByteOf(2), 255);
        Rlgl.Vertex2f(width, top);
        Rlgl.Vertex2f(0, top);
    }
}
