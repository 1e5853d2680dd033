/*
 * Checks how DrawMerger bakes many small draw items into shared vertex runs. Plan splits the items
 * into segments, which are ranges in Order; a merged segment has its geometry in a run, reached
 * through Run and stored as one or more chunks. A frame goes BeginFrame, one or more Plan calls,
 * then EndFrame, and runs are carried over between frames so that unchanged ones need no
 * rebuilding. Most tests tell items apart by their X position, while the later ones look into
 * versions, vertices and capacities.
 */
using System.Numerics;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class DrawMergerTests
{
    private static readonly Mesh Beam = Primitives.Cube("Beam");
    private static readonly Mesh Pier = Primitives.Cube("Pier");
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Glass = new(0.2f, 0.6f, 1f, 0.3f);

    /// <summary>
    /// Items have no texture and a SqrDistance of zero unless a test sets them, so by default they
    /// can merge and keep their list order.
    /// </summary>
    private static DrawItem Item(Mesh mesh, Color color, float x, int queue = Shader.OpaqueQueue, Matrix4x4? placement = null) => new()
    {
        Mesh = mesh,
        Color = color,
        Kind = queue >= Shader.TransparentQueue ? ShaderKind.TransparentDiffuse : ShaderKind.OpaqueDiffuse,
        Queue = queue,
        MainTextureSt = new Vector4(1, 1, 0, 0),
        LocalToWorld = placement ?? Matrix4x4.CreateTranslation(x, 0, 0),
    };

    /// <summary>Each segment as the X positions of its items in drawing order, merged ones marked with M.</summary>
    private static string[] Segments(DrawMerger merger, List<DrawItem> items)
    {
        var order = merger.Order;
        var result = new List<string>();
        foreach (var segment in merger.Segments)
        {
            var xs = new List<float>();
            for (var i = 0; i < segment.Count; i++)
            {
                xs.Add(items[order[segment.Start + i]].LocalToWorld.Translation.X);
            }

            result.Add((segment.Merged ? "M " : "- ") + string.Join(",", xs));
        }

        return result.ToArray();
    }

    /// <summary>
    /// The assertion keeps the sphere above the per-item limit; should the limit be raised past it,
    /// the test fails here and not with a puzzling segment list.
    /// </summary>
    private static Mesh Big()
    {
        var mesh = Primitives.Sphere(80, 60, "Big");
        Assert.True(mesh.VertexCount > DrawMerger.MaxVerticesPerItem);
        return mesh;
    }

    [Fact]
    public void Opaque_items_of_any_mesh_and_colour_merge_while_textured_and_large_ones_are_left_as_they_are()
    {
        var textured = Item(Beam, Grey, 3) with { Texture = new Texture2D(2, 2) };
        var items = new List<DrawItem> { Item(Beam, Grey, 1), Item(Pier, Color.Red, 2), textured, Item(Big(), Grey, 4), Item(Beam, Grey, 5) };
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: false);

        // Item 5 joins 1 and 2 past the textured and the large item. Those two share one unmerged
        // segment that comes after the merged one.
        Assert.Equal(new[] { "M 1,2,5", "- 3,4" }, Segments(merger, items));
        Assert.Equal(3, merger.Run(0).ItemCount);
    }

    [Fact]
    public void Opaque_items_merge_per_queue_and_per_shading_mode()
    {
        var later = Shader.OpaqueQueue + 50;
        var unlit = Item(Beam, Grey, 2) with { Kind = ShaderKind.Unlit };
        var items = new List<DrawItem> { Item(Beam, Grey, 1), unlit, Item(Pier, Grey, 3), Item(Beam, Grey, 4, later) };
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: false);

        // Item 3 joins item 1 across the unlit one. The unlit item and the one in the later queue
        // each get a merged segment of their own, even with nothing to join.
        Assert.Equal(new[] { "M 1,3", "M 2", "M 4" }, Segments(merger, items));
        // The expected mode is 0 for the opaque diffuse runs and 2 for the unlit one; the third
        // run is diffuse again and differs from the first only by queue.
        Assert.Equal(new[] { 0, 2, 0 }, new[] { merger.Run(0).Mode, merger.Run(1).Mode, merger.Run(2).Mode });
    }

    [Fact]
    public void Opaque_items_merge_near_to_far_and_equal_distances_keep_their_order()
    {
        var items = new List<DrawItem>
        {
            Item(Beam, Grey, 1) with { SqrDistance = 30 },
            Item(Pier, Grey, 2) with { SqrDistance = 10 },
            Item(Beam, Grey, 3) with { SqrDistance = 20 },
            Item(Pier, Grey, 4) with { SqrDistance = 10 },
        };
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: false);

        // Sorted by squared distance the items go 10, 10, 20, 30. Items 2 and 4 tie and stay in
        // list order, so the sort has to be stable.
        Assert.Equal(new[] { "M 2,4,3,1" }, Segments(merger, items));
    }

    [Fact]
    public void See_through_items_merge_only_with_their_neighbours_and_keep_their_far_to_near_order_inside_the_run()
    {
        var glass = Shader.TransparentQueue;
        var textured = Item(Beam, Glass, 3, glass) with { Texture = new Texture2D(2, 2) };
        // The first two differ in mesh and colour and still merge. The textured pane ends the run,
        // and item 4 may not reach back over it, since that would change the blending order.
        var items = new List<DrawItem> { Item(Beam, Glass, 1, glass), Item(Pier, Grey, 2, glass), textured, Item(Beam, Glass, 4, glass) };
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: true);

        Assert.Equal(new[] { "M 1,2", "- 3", "M 4" }, Segments(merger, items));

        // The run's triangles come item after item: the first item's vertices first, then the second's.
        var chunk = merger.Run(0).Chunks[0];
        var vertices = Beam.VertexCount;
        // A unit cube at X 1 spans 0.5 to 1.5 and one at X 2 spans 1.5 to 2.5; the bounds add 0.1
        // of slack. If the items were swapped, the outer faces at 0.5 and 2.5 would fall outside.
        Assert.All(chunk.Positions[..vertices], p => Assert.InRange(p.X, 0.4f, 1.6f));
        Assert.All(chunk.Positions[vertices..(2 * vertices)], p => Assert.InRange(p.X, 1.4f, 2.6f));
        // Alpha sits in the top byte of the packed colour, and the first vertex must carry that of
        // the first item.
        Assert.Equal(Glass.ByteOf(3), (byte)(chunk.Colors[0] >> 24));
        // Both cubes have the same number of indices, so the first half belongs to the first item
        // and may point only at its vertices.
        Assert.True(chunk.Indices[..(chunk.IndexCount / 2)].ToArray().All(i => i < vertices));
    }

    [Fact]
    public void A_run_is_made_again_only_when_what_it_holds_changes()
    {
        var items = new List<DrawItem> { Item(Beam, Grey, 1), Item(Pier, Grey, 2) };
        var merger = new DrawMerger();
        merger.Plan(items, keepOrder: false);
        var version = merger.Run(0).Version;

        // The same items in a new frame must keep the version, which is how a user of the run can
        // tell that its copy is still good.
        merger.BeginFrame();
        merger.Plan(items, keepOrder: false);
        Assert.Equal(version, merger.Run(0).Version);

        // The changes are a new colour, a new placement, one item fewer and a swapped order. Each
        // starts from the original items but is compared with the version before it. The swap
        // counts because equal distances keep list order, so the vertices come out in another
        // order.
        var changes = new Func<List<DrawItem>, List<DrawItem>>[]
        {
            l => [l[0] with { Color = Color.Red }, l[1]],
            l => [l[0] with { LocalToWorld = Matrix4x4.CreateTranslation(9, 0, 0) }, l[1]],
            l => [l[0]],
            l => [l[1], l[0]],
        };
        foreach (var change in changes)
        {
            merger.BeginFrame();
            merger.Plan(change(items), keepOrder: false);
            Assert.NotEqual(version, merger.Run(0).Version);
            version = merger.Run(0).Version;
        }
    }

    [Fact]
    public void A_mesh_changed_in_place_makes_its_run_again()
    {
        var mesh = Primitives.Cube("Changing");
        var items = new List<DrawItem> { Item(mesh, Grey, 1) };
        var merger = new DrawMerger();
        merger.Plan(items, keepOrder: false);
        var version = merger.Run(0).Version;

        // The item still refers to the same Mesh object, so comparing references would miss this
        // change; the merger has to notice that the mesh's content is new.
        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        merger.BeginFrame();
        merger.Plan(items, keepOrder: false);

        Assert.NotEqual(version, merger.Run(0).Version);
        // Doubled in size at X 1, the cube reaches X 2, where the old one ended at 1.5. A value
        // above 1.9 therefore proves that the new vertices were baked.
        Assert.Contains(merger.Run(0).Chunks[0].Positions[..mesh.VertexCount], p => p.X > 1.9f);
    }

    [Fact]
    public void A_mirroring_placement_is_wound_back_and_its_normals_follow_the_inverse_transpose()
    {
        // The determinant is -1 * 4 * 1 = -4, so the placement mirrors. The inverse transpose of
        // this scale is (-1, 1/4, 1), which gives the expected normals below.
        var stretch = Matrix4x4.CreateScale(-1, 4, 1);
        var items = new List<DrawItem> { Item(Beam, Grey, 0, placement: stretch) };
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: false);

        var chunk = merger.Run(0).Chunks[0];
        var triangles = Beam.GetTriangles(0);
        // Swapping the second and third index of a triangle undoes the flip in winding that
        // mirroring causes.
        Assert.Equal(new[] { triangles[0], triangles[2], triangles[1] }, chunk.Indices[..3].Select(i => (int)i));
        for (var v = 0; v < Beam.VertexCount; v++)
        {
            var n = Beam.Normals[v];
            // Both sides are normalised, so only the direction counts and not the length of the
            // baked normal.
            Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-n.X, n.Y / 4, n.Z)), Vector3.Normalize(chunk.Normals[v])) < 1e-5f);
            Assert.Equal(Vector3.Transform(Beam.Vertices[v], stretch), chunk.Positions[v]);
        }
    }

    [Fact]
    public void A_run_past_sixteen_bit_indices_is_split_into_chunks()
    {
        // The division loses less than one cube, so five more go past the limit for one chunk by
        // more than four cubes, which calls for exactly one further chunk.
        var count = (MergedRun.MaxVerticesPerChunk / Beam.VertexCount) + 5;
        var items = Enumerable.Range(0, count).Select(i => Item(Beam, Grey, i)).ToList();
        var merger = new DrawMerger();

        merger.Plan(items, keepOrder: false);

        var chunks = merger.Run(0).Chunks;
        Assert.Equal(2, chunks.Length);
        Assert.Equal(count * Beam.VertexCount, chunks[0].VertexCount + chunks[1].VertexCount);
        // Indices count from the start of their own chunk, so each must stay below that chunk's
        // vertex count and not the run's.
        Assert.All(chunks.ToArray(), c => Assert.True(c.VertexCount <= MergedRun.MaxVerticesPerChunk && c.Indices[..c.IndexCount].ToArray().All(i => i < c.VertexCount)));
    }

    [Fact]
    public void A_run_that_shrinks_a_lot_gives_back_its_spare_capacity()
    {
        var merger = new DrawMerger();
        var many = Enumerable.Range(0, 2000).Select(i => Item(Beam, Grey, i)).ToList();
        merger.Plan(many, keepOrder: false);
        // Positions is the whole buffer including its spare room, which is why its length is the
        // capacity. The check proves that the run really grew before it shrinks.
        Assert.True(merger.Run(0).Chunks[0].Positions.Length >= 2000 * Beam.VertexCount);

        merger.BeginFrame();
        merger.Plan([Item(Beam, Grey, 1)], keepOrder: false);

        var chunk = merger.Run(0).Chunks[0];
        Assert.Equal(Beam.VertexCount, chunk.VertexCount);
        // Some spare room may stay, up to 4096 vertices and three times as many indices, so small
        // changes need not reallocate.
        Assert.True(chunk.Positions.Length <= 4096 && chunk.Indices.Length <= 3 * 4096, $"{chunk.Positions.Length} positions, {chunk.Indices.Length} indices kept");
    }

    [Fact]
    public void Runs_a_frame_did_not_use_let_go_of_their_items()
    {
        var merger = new DrawMerger();
        merger.Plan([Item(Beam, Grey, 1)], keepOrder: false);
        // A second Plan in the same frame adds to the runs of the first, so this item lands in
        // Run(1).
        merger.Plan([Item(Pier, Grey, 2)], keepOrder: true);
        merger.EndFrame();

        merger.BeginFrame();
        merger.Plan([Item(Beam, Grey, 1)], keepOrder: false);
        merger.EndFrame();

        Assert.Equal(1, merger.Run(0).ItemCount);
        // The second frame planned only one run. Once EndFrame is over, the unused one can still
        // be asked for but holds no items or chunks, and so no longer keeps their meshes alive.
        Assert.Equal(0, merger.Run(1).ItemCount);
        Assert.Equal(0, merger.Run(1).Chunks.Length);
    }
}
