using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Vexel.Bench.Bridge;

/// <summary>
/// A captured camera's draws grouped the way a plain program batches them: by part and looks (colour, mode,
/// winding) for instancing, by looks alone for merging, where each group's geometry is placed once on the CPU and
/// uploaded as static meshes of at most 65,535 vertices. Opaque groups in any order; see-through groups in the order
/// their first member comes far to near, each group's members far to near inside it.
/// </summary>
internal sealed class PlainReplayGroups
{
    public PlainReplayGroups(CapturedCamera camera, List<CapturedPart> parts, Func<CapturedPart, RMesh> upload)
    {
        OpaqueInstances = Instances(camera.Opaque);
        TransparentInstances = Instances(camera.Transparent);
        OpaqueMerged = Merge(camera.Opaque, parts, upload);
        TransparentMerged = Merge(camera.Transparent, parts, upload);
    }

    public List<(CapturedDraw Look, int Part, Matrix4x4[] Models)> OpaqueInstances { get; }

    public List<(CapturedDraw Look, int Part, Matrix4x4[] Models)> TransparentInstances { get; }

    public List<(CapturedDraw Look, RMesh Mesh)> OpaqueMerged { get; }

    public List<(CapturedDraw Look, RMesh Mesh)> TransparentMerged { get; }

    public IEnumerable<RMesh> Meshes => OpaqueMerged.Concat(TransparentMerged).Select(m => m.Mesh);

    private static List<(CapturedDraw, int, Matrix4x4[])> Instances(List<CapturedDraw> draws) =>
        draws.GroupBy(d => (d.Part, d.Color, d.Mode, d.CullFace))
            .Select(g => (g.First(), g.Key.Part, g.Select(d => d.Model).ToArray()))
            .ToList();

    private static List<(CapturedDraw, RMesh)> Merge(List<CapturedDraw> draws, List<CapturedPart> parts, Func<CapturedPart, RMesh> upload)
    {
        var meshes = new List<(CapturedDraw, RMesh)>();
        foreach (var group in draws.GroupBy(d => (d.Color, d.Mode, d.CullFace)))
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var indices = new List<ushort>();
            foreach (var draw in group)
            {
                var part = parts[draw.Part];
                if (positions.Count + part.Positions.Length > ushort.MaxValue)
                {
                    meshes.Add((group.First(), upload(Part(positions, normals, uvs, indices))));
                    positions.Clear();
                    normals.Clear();
                    uvs.Clear();
                    indices.Clear();
                }

                // The model matrix is in raylib's column-vector form; System.Numerics transforms row vectors.
                var placement = Matrix4x4.Transpose(draw.Model);
                var normalMatrix = Matrix4x4.Invert(placement, out var inverse) ? Matrix4x4.Transpose(inverse) : placement;
                var first = positions.Count;
                for (var i = 0; i < part.Positions.Length; i++)
                {
                    positions.Add(Vector3.Transform(part.Positions[i], placement));
                    var n = Vector3.TransformNormal(part.Normals[i], normalMatrix);
                    normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                    uvs.Add(part.Uvs[i]);
                }

                indices.AddRange(part.Indices.Select(i => (ushort)(first + i)));
            }

            if (indices.Count > 0)
            {
                meshes.Add((group.First(), upload(Part(positions, normals, uvs, indices))));
            }
        }

        return meshes;
    }

    private static CapturedPart Part(List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices) =>
        new() { Positions = positions.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Indices = indices.ToArray() };
}
