using System.Numerics;
using Raylib_cs;
using Vexel.Runtime.Rendering;
using VColor = Vexel.Runtime.Rendering.Color;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Draws a camera's <see cref="EdgeLineEffect"/>: the feature edges of each opaque and transparent item near enough,
/// as lines through raylib's batch in the scene's matrices, after the surfaces. Each point is pulled a little
/// towards the camera so an edge wins against the two faces it lies on instead of flickering with them; the lines
/// are depth-tested but write no depth. Kept apart from the mesh submission. Main thread, inside a frame.
/// </summary>
internal static class EdgeLinePass
{
    private const int Lines = 0x0001;

    /// <summary>The share of the way to the camera an edge point is pulled.</summary>
    private const float Pull = 0.002f;

    public static void Draw(CameraFrame frame)
    {
        if (frame.EdgeLines is not { } effect)
        {
            return;
        }

        var eye = frame.CameraPosition;
        var limit = effect.MaxDistance * effect.MaxDistance;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Lines);
        DrawItems(frame.Opaque, effect.Color, eye, limit, effect.MaxObjectSize);
        DrawItems(frame.Transparent, effect.TransparentColor, eye, limit, effect.MaxObjectSize);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawItems(List<DrawItem> items, VColor color, Vector3 eye, float limit, float maxSize)
    {
        foreach (var item in items)
        {
            // An item per sub-mesh: the edges belong to the mesh, so its first sub-mesh draws them.
            if (item.SubMesh != 0 || item.SqrDistance > limit || item.Renderer.Bounds.Size.Length() > maxSize)
            {
                continue;
            }

            var segments = MeshEdges.Of(item.Mesh);
            if (segments.Length == 0)
            {
                continue;
            }

            var m = item.LocalToWorld;
            for (var i = 0; i + 1 < segments.Length; i += 2)
            {
                Rlgl.CheckRenderBatchLimit(2);
                Rlgl.Color4ub(color.ByteOf(0), color.ByteOf(1), color.ByteOf(2), color.ByteOf(3));
                Point(Vector3.Transform(segments[i], m), eye);
                Point(Vector3.Transform(segments[i + 1], m), eye);
            }
        }
    }

    private static void Point(Vector3 p, Vector3 eye)
    {
        var q = p + ((eye - p) * Pull);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
