/*
 * Checks ray queries against box and mesh colliders: which collider is hit, at what distance, with
 * which normal, and how masks, range and state filter the result. Tests place colliders with Box
 * and Wall and mostly shoot the shared ray AlongZ, so expected distances can be worked out from
 * positions. Queries are static and take no world, and they are made straight after the objects
 * are placed, without a step in between. The last two tests tie the queries to the camera and the
 * render pipeline.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Maths;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using PhysicsQueries = Vexel.Runtime.Physics.Physics;

namespace Vexel.Runtime.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Starts at z = -10, so the distance to a face is its z plus 10. A one-unit box at z = 1 has
    /// its near face at 0.5 and is hit at 10.5.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    private readonly World _world = new(new SteppingClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a box collider that is one unit wide before scaling. A null scale means 1 on each
    /// axis, since a Vector3 default would be zero and flatten the box.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? scale = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<BoxCollider>();
    }

    private static MeshCollider Wall(string name, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var obj = new SceneObject(name);
        // The mesh is set on the filter before the collider is added, so it is already present
        // when the MeshCollider is created.
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<MeshCollider>();
    }

    [Fact]
    public void The_nearest_hit_wins_and_carries_point_distance_normal_collider_and_transform()
    {
        // The far box is created first, so a query that simply took the first collider would fail
        // here.
        var far = Box("Far", new Vector3(0, 0, 5));
        var near = Box("Near", new Vector3(0, 0, 1));

        Assert.True(PhysicsQueries.Raycast(AlongZ, out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(10.5f, hit.Distance, 4);
        Assert.True(Vectors.Approximately(hit.Point, new Vector3(0, 0, 0.5f), 1e-4f));
        Assert.True(Vectors.Approximately(hit.Normal, -Vector3.UnitZ, 1e-4f));
        Assert.NotSame(far, hit.Collider);
    }

    /// <summary>
    /// The limit is inclusive: the face lies at exactly 10.5, which still counts as a hit, while
    /// 10.4 falls short.
    /// </summary>
    [Theory]
    [InlineData(10.4f, false)]
    [InlineData(10.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void The_maximum_distance_limits_what_is_hit(float maxDistance, bool hits)
    {
        Box("Target", new Vector3(0, 0, 1));

        Assert.Equal(hits, PhysicsQueries.Raycast(AlongZ, out _, maxDistance));
    }

    [Fact]
    public void A_ray_that_passes_beside_every_collider_misses()
    {
        Box("Aside", new Vector3(3, 0, 0));

        Assert.False(PhysicsQueries.Raycast(AlongZ, out var hit));
        // After a miss the hit has no collider, so callers should go by the returned value before
        // using it.
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void A_mask_that_excludes_the_near_layer_lets_the_ray_reach_the_one_behind()
    {
        Box("Near", new Vector3(0, 0, 1), layer: 8);
        var far = Box("Far", new Vector3(0, 0, 5), layer: 9);

        // A mask has one bit for each layer. Bit 9 alone leaves out the near box on layer 8, and
        // bit 10 matches neither box.
        Assert.True(PhysicsQueries.Raycast(AlongZ, out var hit, float.PositiveInfinity, 1 << 9));
        Assert.Same(far, hit.Collider);
        Assert.False(PhysicsQueries.Raycast(AlongZ, out _, float.PositiveInfinity, 1 << 10));
    }

    [Fact]
    public void Without_a_mask_the_ignore_raycast_layer_is_not_hit()
    {
        Box("Ignored", new Vector3(0, 0, 1), layer: Layers.IgnoreRaycast);

        Assert.False(PhysicsQueries.Raycast(AlongZ, out _));
        // An explicit mask replaces the default one. -1 has all bits set, so it brings the ignored
        // layer back in.
        Assert.True(PhysicsQueries.Raycast(AlongZ, out _, float.PositiveInfinity, -1));
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_destroyed_colliders_are_not_hit()
    {
        // Three ways of leaving the queries: the component is off, its object is inactive, or the
        // object is destroyed. DestroyImmediate is used because no frame is stepped before the
        // query.
        Box("Disabled", new Vector3(0, 0, 1)).Enabled = false;
        Box("Inactive", new Vector3(0, 0, 2)).SceneObject.SetActive(false);
        var gone = Box("Gone", new Vector3(0, 0, 3));
        EngineObject.DestroyImmediate(gone.SceneObject);

        Assert.False(PhysicsQueries.Raycast(AlongZ, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_does_not_hit_that_box()
    {
        // Spans -2 to 2 around the origin of the ray. The ray leaves it at z = 2, but that exit
        // must not be reported, so the box ahead is the first hit.
        Box("Around", Vector3.Zero, scale: new Vector3(4, 4, 4));
        var ahead = Box("Ahead", new Vector3(0, 0, 6));

        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(ahead, hit.Collider);
    }

    [Fact]
    public void A_scaled_and_rotated_box_is_hit_at_its_world_surface_with_world_distances()
    {
        // Unturned, the 6-unit side would lie along the ray and the face would be at 10 - 3 = 7. A
        // result of 7 would mean that the rotation was ignored.
        var box = Box("Turned", new Vector3(0, 0, 10), scale: new Vector3(2, 2, 6));
        box.Transform.EulerAngles = new Vector3(0, 90, 0);

        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));

        // Turned a quarter about Y, the 2-unit-deep side now faces the ray: the face is 1 unit before the centre.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vectors.Approximately(hit.Normal, -Vector3.UnitZ, 1e-4f));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_in_world_space()
    {
        var wall = Wall("Wall", new Vector3(0, 0, 4), new Vector3(6, 6, 1));

        // The quad reaches from -3 to 3 after scaling, so this point lies near a corner. Either
        // triangle of the quad may be reported.
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(2.5f, -2.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.InRange(hit.TriangleIndex, 0, 1);

        // Past the scaled quad's edge there is nothing.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(3.5f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_front_faces_only_unless_back_faces_are_asked_for()
    {
        Wall("Wall", new Vector3(0, 0, 4), Vector3.One);
        // Starts at z = 10 and travels towards -Z, meeting the wall at z = 4 after 6 units, from
        // the side its triangles face away from.
        var fromBehind = new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ);

        Assert.False(PhysicsQueries.Raycast(fromBehind, out _));

        // A setting of the query class and not an argument, so it affects the queries that follow.
        PhysicsQueries.HitBackFaces = true;
        Assert.True(PhysicsQueries.Raycast(fromBehind, out var hit));
        Assert.Equal(6f, hit.Distance, 4);
        // The normal points back towards the ray's origin, even though the triangle's front faces
        // the other way.
        Assert.True(Vectors.Approximately(hit.Normal, Vector3.UnitZ, 1e-4f));
    }

    [Fact]
    public void A_tilted_mesh_collider_reports_the_nearest_of_its_triangles_and_the_nearest_collider()
    {
        var sphere = new SceneObject("Ball");
        sphere.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(32, 16);
        sphere.Transform.Position = new Vector3(0, 0, 5);
        sphere.Transform.LocalScale = new Vector3(2, 2, 2);
        var collider = sphere.AddComponent<MeshCollider>();
        Box("Behind ball", new Vector3(0, 0, 9));

        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));

        Assert.Same(collider, hit.Collider);
        // The ball has radius 1 after scaling, so a perfect sphere would be hit at 4. Flat
        // triangles lie slightly inside the curve, which allows a little more, but far less than
        // the back side at about 6.
        Assert.InRange(hit.Distance, 4f, 4.02f);
    }

    [Fact]
    public void Raycast_all_returns_every_hit_in_range_and_mask_nearest_first()
    {
        // Created out of order so that sorting is really tested. The distances are 18.5 for C,
        // 10.5 for A, 12.5 for the masked box, 14.5 for B and 49.5 for the last, which exceeds the
        // limit of 25.
        Box("C", new Vector3(0, 0, 9));
        Box("A", new Vector3(0, 0, 1));
        Box("Masked", new Vector3(0, 0, 3), layer: 8);
        Box("B", new Vector3(0, 0, 5));
        Box("Out of reach", new Vector3(0, 0, 40));

        var hits = PhysicsQueries.RaycastAll(AlongZ, 25f, ~(1 << 8));

        Assert.Equal(["A", "B", "C"], hits.Select(h => h.Transform.Name));
        // The nearest face is 10.5 away, so a range of 5 gives an empty result.
        Assert.Empty(PhysicsQueries.RaycastAll(AlongZ, 5f));
    }

    [Fact]
    public void A_camera_ray_through_the_projection_of_a_box_hits_that_box()
    {
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 5, -12);
        camera.Transform.LookAt(new Vector3(0, 0, 0));
        var target = Box("Target", new Vector3(-3, 1, 4));
        Box("Other", new Vector3(4, 0, 0));

        // Projects to the screen and back again. An error in either direction would send the ray
        // past the box, which sits away from the view's centre.
        var screen = camera.WorldToScreenPoint(target.Transform.Position);
        Assert.True(PhysicsQueries.Raycast(camera.ScreenPointToRay(screen), out var hit));

        Assert.Same(target, hit.Collider);
    }

    [Fact]
    public void A_copy_made_by_instantiation_joins_the_world_and_is_hit_and_drawn_like_its_original()
    {
        var original = Primitives.CreateObject(PrimitiveShape.Cube, "Pier");
        // Moves the original off the ray, so only the copy can be hit.
        original.Transform.Position = new Vector3(5, 0, 0);
        var copy = EngineObject.Instantiate(original);
        copy.Transform.Position = new Vector3(0, 0, 2);

        Assert.True(PhysicsQueries.Raycast(AlongZ, out var hit));
        Assert.Same(copy.GetComponent<BoxCollider>(), hit.Collider);
        // The copy has components of its own but shares the material object with the original.
        Assert.Same(original.GetComponent<MeshRenderer>()!.SharedMaterial, copy.GetComponent<MeshRenderer>()!.SharedMaterial);

        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 0, -20);
        var frame = new CameraFrame();
        // The pipeline is installed after both cubes exist, so it has to pick up renderers already
        // in the world. The count of 2 shows that the copy is drawn beside the original.
        RenderPipeline.Install(_world, new NullRenderBackend()).Build(camera, frame);
        Assert.Equal(2, frame.Opaque.Count);
    }
}
