/*
 * Checks the data behind drawing: pixels in textures, vertices and triangles in meshes, and the
 * world bounds made from them. A recurring rule is that bad input is refused as a whole, with a
 * false or null result and often a log entry, while the earlier content stays. The tests therefore
 * store something valid first, start a log capture, make the bad call and then read the old
 * content back. Others check the winding and normals of the built-in primitives and the private
 * mesh copy a filter hands out.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class MeshAndTextureTests : IDisposable
{
    // A 2 x 2 PNG: top row red, green; bottom row blue, white.
    private const string TinyPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR4nGP4z8DwHwyBNBgAAEnICff5q7YNAAAAAElFTkSuQmCC";

    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_decoded_image_keeps_its_bottom_row_first_so_uv_zero_is_the_bottom_left()
    {
        // Rows are stored bottom first, the reverse of the PNG. Pixel (0, 0) is therefore the blue
        // from the image's lower row, and red from its top row is found at y = 1.
        var texture = Texture2D.FromImage(Convert.FromBase64String(TinyPng))!;

        Assert.Equal(2, texture.Width);
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Color.White, texture.GetPixel(1, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
    }

    [Fact]
    public void Bytes_that_are_no_image_are_refused_and_leave_the_texture_as_it_was()
    {
        var texture = new Texture2D(3, 3);
        texture.SetPixel(1, 1, Color.Red);
        // Remembered so the test can show that a refused load does not count as a change.
        var version = texture.Version;
        using var capture = LogCapture.Begin();

        Assert.False(texture.LoadImage("not an image"u8));

        Assert.Equal(3, texture.Width);
        Assert.Equal(Color.Red, texture.GetPixel(1, 1));
        Assert.Equal(version, texture.Version);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Null(Texture2D.FromImage([1, 2, 3]));
    }

    [Fact]
    public void Raw_pixels_of_the_wrong_length_are_refused_with_an_error_and_change_nothing()
    {
        var texture = new Texture2D(2, 1);
        // Four bytes per pixel in red, green, blue, alpha order, so a 2 x 1 texture takes exactly
        // 8 bytes: one red pixel, then one blue.
        Assert.True(texture.SetPixelData([255, 0, 0, 255, 0, 0, 255, 255]));
        using var capture = LogCapture.Begin();

        // Three bytes are not 8 and five colors are not 2. Each refusal logs one error, which
        // gives the count of two below.
        Assert.False(texture.SetPixelData([1, 2, 3]));
        Assert.False(texture.SetPixels(new Color[5]));

        Assert.Equal(Color.Blue, texture.GetPixel(1, 0));
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Mesh_bounds_follow_the_vertices_and_indices_outside_them_are_refused()
    {
        var mesh = new Mesh { Vertices = [new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5)] };

        // Each axis is taken on its own: the minimum mixes x from the first vertex, y from the
        // third and z = 2 from the first two, so the corner need not be a vertex.
        Assert.Equal(new Vector3(-1, -2, 2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 1, 5), mesh.Bounds.Max);
        mesh.SetTriangles([0, 1, 2], 0);
        using var capture = LogCapture.Begin();

        // With three vertices the highest valid index is 2. The next call fails for another
        // reason: two indices do not make a whole triangle.
        Assert.False(mesh.SetTriangles([0, 1, 3], 0));
        Assert.False(mesh.SetTriangles([0, 1], 0));
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Setting_fewer_vertices_than_the_triangles_use_drops_those_triangles_so_no_reader_indexes_past_the_vertices()
    {
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0), new(1, 1, 0)] };
        // The first sub-mesh uses vertices 0 to 2 and the second also needs vertex 3, so removing
        // the last vertex affects just one of them.
        mesh.SetTriangles([0, 1, 2], 0, subMeshCount: 2);
        mesh.SetTriangles([2, 1, 3], 1);
        var obj = new Vexel.Runtime.Objects.SceneObject("Shrunk");
        obj.AddComponent<Vexel.Runtime.Physics.MeshCollider>().SharedMesh = mesh;
        using var capture = LogCapture.Begin();

        mesh.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0)];

        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Single(capture.Messages(LogLevel.Error));
        mesh.RecalculateNormals();
        // Normals and the collider both read vertices through the triangles, so they would run
        // past the array if index 3 had survived. The ray at (-0.5, -0.5) passes through the
        // triangle that is left.
        var hit = Vexel.Runtime.Physics.Physics.Raycast(new Vexel.Runtime.Maths.Ray(new Vector3(-0.5f, -0.5f, -5), Vector3.UnitZ), out _);
        Assert.True(hit);
        // The emptied sub-mesh still exists and takes new triangles that fit the three vertices.
        Assert.True(mesh.SetTriangles([2, 1, 0], 1));
    }

    [Fact]
    public void Recalculated_normals_face_out_of_clockwise_front_faces()
    {
        var quad = Primitives.Quad();
        var stored = quad.Normals;

        quad.RecalculateNormals();

        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(stored, quad.Normals);
    }

    [Fact]
    public void A_mesh_filter_hands_out_its_own_copy_on_first_access()
    {
        var obj = new Vexel.Runtime.Objects.SceneObject("Piece");
        var filter = obj.AddComponent<MeshFilter>();
        var shared = Primitives.Cube("Beam");
        filter.SharedMesh = shared;

        var own = filter.Mesh!;

        Assert.NotSame(shared, own);
        Assert.Equal("Beam (Instance)", own.Name);
        Assert.Same(own, filter.Mesh);
        Assert.Equal(shared.Vertices, own.Vertices);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Every_primitive_winds_its_front_faces_clockwise_so_their_face_normals_agree_with_the_vertex_normals(PrimitiveShape type)
    {
        // SharedMesh avoids the copy that reading Mesh would make.
        var mesh = Primitives.CreateObject(type).GetComponent<MeshFilter>()!.SharedMesh!;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;

        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            // With clockwise winding this product points out of the front. For (0,0,0), (0,1,0),
            // (1,0,0) it gives -Z, towards a viewer who looks along +Z and sees the corners run
            // clockwise.
            var face = Vector3.Cross(vertices[triangles[i + 1]] - a, vertices[triangles[i + 2]] - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // degenerate triangles at a sphere's poles
            }

            // The sum is not divided by three, because just the sign of the dot product is used.
            var average = normals[triangles[i]] + normals[triangles[i + 1]] + normals[triangles[i + 2]];
            Assert.True(Vector3.Dot(face, average) > 0, $"triangle {i / 3} of {type} faces inwards");
        }
    }

    [Fact]
    public void Renderer_and_collider_bounds_are_world_boxes_that_follow_rotation_scale_and_position()
    {
        var obj = Primitives.CreateObject(PrimitiveShape.Cube);
        // The unit cube gets half sizes (2, 0.5, 1). The 90 degree yaw then swaps X and Z, so the
        // world box has extents (1, 0.5, 2).
        obj.Transform.LocalScale = new Vector3(4, 1, 2);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        obj.Transform.Position = new Vector3(10, 0, 0);

        var rendered = obj.GetComponent<MeshRenderer>()!.Bounds;
        var collided = obj.GetComponent<Vexel.Runtime.Physics.BoxCollider>()!.Bounds;

        Assert.True(Vexel.Runtime.Maths.Vectors.Approximately(rendered.Center, new Vector3(10, 0, 0), 1e-4f));
        Assert.True(Vexel.Runtime.Maths.Vectors.Approximately(rendered.Extents, new Vector3(1, 0.5f, 2), 1e-4f));
        Assert.True(Vexel.Runtime.Maths.Vectors.Approximately(collided.Extents, rendered.Extents, 1e-4f));
    }
}
