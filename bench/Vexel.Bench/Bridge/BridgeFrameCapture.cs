/*
 * Copies the draw items the render pipeline builds for each camera into a CapturedFrame that holds
 * only arrays, numbers and matrices. Capture walks the cameras in drawing order, and Add turns
 * their items into draws that name mesh parts by position in the frame's part list. Split and Part
 * cut a sub-mesh into 16-bit indexed pieces the first time it is met. One dictionary spans all
 * cameras, so a sub-mesh seen by several of them is stored once.
 */
using System.Numerics;
using Vexel.Runtime.Rendering;
using VMesh = Vexel.Runtime.Rendering.Mesh;

namespace Vexel.Bench.Bridge;

/// <summary>
/// Takes what the module hands its backend for one frame (every enabled camera's resolved, culled and ordered draw
/// items, as <see cref="RenderPipeline.Build"/> makes them) and turns it into a <see cref="CapturedFrame"/>: mesh
/// parts as the backend uploads them, GL matrices as the backend sets them. The replay then needs no module code.
/// </summary>
public static class BridgeFrameCapture
{
    /// <summary>
    /// Negates eye-space z after the view transform. GlPerspective takes w from -z, so visible
    /// points must have negative z. The mirror also reverses the winding of triangles, which Add
    /// allows for when it picks the cull face.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static CapturedFrame Capture(RenderPipeline pipeline, int width, int height)
    {
        var capture = new CapturedFrame { Width = width, Height = height };
        var parts = new Dictionary<(VMesh Mesh, int SubMesh), int[]>();
        var order = new List<Camera>();
        Camera.CollectForDrawing(RenderWorld.For(pipeline.World).Cameras, order);
        foreach (var camera in order)
        {
            var frame = new CameraFrame();
            pipeline.Build(camera, frame);
            var rect = frame.PixelRect;
            // Both edges are rounded and the size is their difference, so viewports that share an
            // edge leave no gap or overlap: an edge at 640.4 ends one camera and starts the next
            // at 640.
            var x = (int)MathF.Round(rect.X);
            var y = (int)MathF.Round(rect.Y);
            var captured = new CapturedCamera
            {
                X = x,
                Y = y,
                Width = (int)MathF.Round(rect.XMax) - x,
                Height = (int)MathF.Round(rect.YMax) - y,
                Clear = frame.ClearFlags switch { CameraClearFlags.Nothing => 0, CameraClearFlags.Depth => 1, _ => 2 },
                ClearColor = Pack(frame.ClearColor),
                View = Matrix4x4.Transpose(frame.View * MirrorZ),
                Projection = Matrix4x4.Transpose(GlPerspective(frame.FieldOfView, frame.Aspect, frame.Near, frame.Far)),
                Lit = frame.HasLight,
                LightDirection = frame.LightDirection,
                LightColor = new Vector3(frame.LightColor.R, frame.LightColor.G, frame.LightColor.B),
                Ambient = new Vector3(frame.Ambient.R, frame.Ambient.G, frame.Ambient.B),
            };
            // Opaque goes first only to fix the part numbering; the replay draws each list in its
            // own pass.
            Add(frame.Opaque, captured.Opaque, capture, parts);
            Add(frame.Transparent, captured.Transparent, capture, parts);
            capture.Cameras.Add(captured);
        }

        return capture;
    }

    /// <summary>
    /// Appends one draw per part of each item, keeping the order of the items, which the blended
    /// list depends on. An item whose sub-mesh was split in two gives two draws with the same
    /// matrix and looks.
    /// </summary>
    private static void Add(List<DrawItem> items, List<CapturedDraw> draws, CapturedFrame capture, Dictionary<(VMesh, int), int[]> parts)
    {
        foreach (var item in items)
        {
            if (!parts.TryGetValue((item.Mesh, item.SubMesh), out var indices))
            {
                // ToArray runs the lazy Split at once, so each part is in the list before its
                // position, Count - 1, is taken.
                indices = Split(item.Mesh, item.SubMesh).Select(p =>
                {
                    capture.Parts.Add(p);
                    return capture.Parts.Count - 1;
                }).ToArray();
                parts.Add((item.Mesh, item.SubMesh), indices);
            }

            // The shader kind decides first, and the queue only for the remaining kinds: an unlit
            // item stays 2 whatever its queue.
            var mode = item.Kind switch
            {
                ShaderKind.TransparentDiffuse => 1,
                ShaderKind.Unlit => 2,
                _ => item.Queue >= Shader.TransparentQueue ? 1 : 0,
            };
            // Front faces are culled for ordinary models because MirrorZ has turned the winding
            // round. A negative determinant means the model matrix mirrors as well, which turns it
            // back, so back faces are culled.
            var cull = item.LocalToWorld.GetDeterminant() < 0 ? 1 : 0;
            foreach (var part in indices)
            {
                draws.Add(new CapturedDraw(part, Matrix4x4.Transpose(item.LocalToWorld), Pack(item.Color), mode, cull, item.Texture is not null));
            }
        }
    }

    /// <summary>A sub-mesh's triangles in pieces of at most 65,535 distinct vertices, each with its own vertex list.</summary>
    private static IEnumerable<CapturedPart> Split(VMesh mesh, int subMesh)
    {
        var triangles = mesh.GetTriangles(subMesh);
        var positions = mesh.Vertices;
        // Missing or mismatched normals become zero vectors, which the replay's fragment shader
        // treats as fully facing the light.
        var normals = mesh.Normals.Length == positions.Length ? mesh.Normals : new Vector3[positions.Length];
        var uvs = mesh.Uv.Length == positions.Length ? mesh.Uv : new Vector2[positions.Length];
        var local = new Dictionary<int, ushort>();
        var used = new List<int>();
        var indices = new List<ushort>();
        // Steps by whole triangles; one or two leftover indices at the end are ignored.
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            // Checked before a triangle is added, as it may bring three new vertices. At 65,532 it
            // still fits and the part ends with 65,535, highest index 65,534; from 65,533 a new
            // part starts.
            if (used.Count > ushort.MaxValue - 3)
            {
                // Part copies the lists into arrays, so they can be cleared and reused. A vertex
                // used on both sides of the cut is stored in both parts.
                yield return Part(used, indices, positions, normals, uvs);
                local.Clear();
                used.Clear();
                indices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var source = triangles[t + k];
                if (!local.TryGetValue(source, out var index))
                {
                    index = (ushort)used.Count;
                    local.Add(source, index);
                    used.Add(source);
                }

                indices.Add(index);
            }
        }

        if (indices.Count > 0)
        {
            yield return Part(used, indices, positions, normals, uvs);
        }
    }

    private static CapturedPart Part(List<int> used, List<ushort> indices, Vector3[] positions, Vector3[] normals, Vector2[] uvs) => new()
    {
        Positions = used.Select(i => positions[i]).ToArray(),
        Normals = used.Select(i => normals[i]).ToArray(),
        Uvs = used.Select(i => uvs[i]).ToArray(),
        Indices = indices.ToArray(),
    };

    /// <summary>The standard OpenGL perspective (depth -1..1), row-vector form.</summary>
    private static Matrix4x4 GlPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        // Degrees times pi / 360 is half the angle in radians: 60 degrees gives tan 30 and f of
        // about 1.732. With the terms below, z = -near lands at depth -1 and z = -far at 1; near
        // and far must differ.
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var range = near - far;
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / range, -1, 0, 0, 2f * far * near / range, 0);
    }

    /// <summary>
    /// Component 0 goes in the lowest byte: bytes 255, 128, 0, 255 pack to 0xFF0080FF. The replay
    /// unpacks in the same order.
    /// </summary>
    private static uint Pack(Color c) => c.ByteOf(0) | ((uint)c.ByteOf(1) << 8) | ((uint)c.ByteOf(2) << 16) | ((uint)c.ByteOf(3) << 24);
}
