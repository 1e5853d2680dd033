using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Rendering;

/// <summary>Feature edges as model viewers draw them: creases and open borders, never the diagonals of flat faces.</summary>
public sealed class MeshEdgesTests : IDisposable
{
    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, int> Shapes => new()
    {
        // A box's faces have their own vertices, yet it has its twelve edges and no diagonal.
        { "cube", 12 },
        // A flat grid of many cells: only its border, four sides of ten cells each.
        { "plane", 40 },
        // A smooth sphere has no crease and no border.
        { "sphere", 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_yields_its_creases_and_borders_only(string shape, int edges)
    {
        var mesh = shape switch
        {
            "cube" => Primitives.Cube(),
            "plane" => Primitives.Plane(10),
            _ => Primitives.Sphere(48, 32),
        };

        var segments = MeshEdges.Of(mesh);
        Assert.Equal(edges * 2, segments.Length);
        if (shape == "cube")
        {
            // Every edge of a unit box is one unit long and runs along an axis.
            for (var i = 0; i < segments.Length; i += 2)
            {
                Assert.Equal(1f, Vector3.Distance(segments[i], segments[i + 1]), 3);
            }
        }
    }

    [Fact]
    public void Edges_are_kept_per_mesh_version_and_made_again_when_the_mesh_changes()
    {
        var mesh = Primitives.Cube();
        var first = MeshEdges.Of(mesh);
        Assert.Same(first, MeshEdges.Of(mesh));

        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        var second = MeshEdges.Of(mesh);
        Assert.NotSame(first, second);
        Assert.Equal(2f, Vector3.Distance(second[0], second[1]), 3);
    }

    [Fact]
    public void A_dense_mesh_gets_no_edges_rather_than_hatching()
    {
        var mesh = Primitives.Plane(60);
        Assert.True(mesh.TriangleCount > MeshEdges.MAX_TRIANGLES);
        Assert.Empty(MeshEdges.Of(mesh));
    }
}
