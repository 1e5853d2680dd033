using System.Numerics;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Rendering;

namespace Vexel.Bench.Rendering;

/// <summary>
/// The scene both sides of the rendering benchmark draw: 5,000 copies of a 24-triangle mesh on a 100 x 50 grid,
/// each turned a little differently, with 4 materials taken in turn, seen by a camera that has them all in view.
/// </summary>
internal static class BenchScene
{
    public const int Count = 5000;
    public const int Columns = 100;
    public const int Width = 1280;
    public const int Height = 720;
    public static readonly Vector3 CameraPosition = new(0, 0, -62);
    public const float FieldOfView = 60f;

    public static readonly Color[] Colors =
    [
        new(0.9f, 0.4f, 0.2f), new(0.2f, 0.7f, 0.3f), new(0.25f, 0.45f, 0.95f), new(0.85f, 0.8f, 0.2f),
    ];

    /// <summary>Local-to-world matrix (row vectors) of copy i.</summary>
    public static Matrix4x4 Placement(int i)
    {
        var column = i % Columns;
        var row = i / Columns;
        var position = new Vector3((column - (Columns / 2f)) + 0.5f, (row - (Count / Columns / 2f)) + 0.5f, 0f);
        var rotation = Rotations.Euler(i * 7 % 360, i * 13 % 360, 0);
        return Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>A cube whose faces are fans of 4 triangles around their centres: 30 vertices, 24 triangles.</summary>
    public static Mesh TwentyFourTriangleMesh()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] faceNormals = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        foreach (var n in faceNormals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * n.Y : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var centre = n * 0.5f;
            var start = positions.Count;
            Vector3[] corners = [centre - (right * 0.5f) - (up * 0.5f), centre + (right * 0.5f) - (up * 0.5f), centre + (right * 0.5f) + (up * 0.5f), centre - (right * 0.5f) + (up * 0.5f), centre];
            Vector2[] cornerUvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0.5f, 0.5f)];
            for (var k = 0; k < 5; k++)
            {
                positions.Add(corners[k]);
                normals.Add(n);
                uvs.Add(cornerUvs[k]);
            }

            // bl 0, br 1, tr 2, tl 3, centre 4: clockwise seen from outside.
            indices.AddRange([start, start + 3, start + 4, start + 3, start + 2, start + 4, start + 2, start + 1, start + 4, start + 1, start, start + 4]);
        }

        var mesh = new Mesh("Bench piece") { Vertices = positions.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }
}
