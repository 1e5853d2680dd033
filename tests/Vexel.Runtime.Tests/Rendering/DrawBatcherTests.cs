/*
 * Checks how DrawBatcher.Build groups draw items that can be drawn together. A batch is a range in
 * Order, and Order holds indices into the item list, so the tests give each item its own X
 * position and read the grouping back through the Batches helper. With keepOrder false, equal
 * items are gathered from across the list; with keepOrder true, only neighbours may join.
 */
using System.Numerics;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Tests.Rendering;

public sealed class DrawBatcherTests
{
    /// <summary>
    /// Both meshes are cubes of the same shape, so the tests that expect them apart show that equal
    /// geometry alone does not make a batch.
    /// </summary>
    private static readonly Mesh Beam = Primitives.Cube("Beam");
    private static readonly Mesh Pier = Primitives.Cube("Pier");
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Orange = new(1f, 0.5f, 0f);

    /// <summary>
    /// The shader kind follows from the queue: from TransparentQueue upwards an item is
    /// see-through, below that opaque. A given placement replaces the translation, and x is then
    /// ignored.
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

    /// <summary>Each batch as the X positions of its items, in drawing order.</summary>
    private static float[][] Batches(DrawBatcher batcher, List<DrawItem> items)
    {
        var order = batcher.Order;
        var result = new List<float[]>();
        foreach (var batch in batcher.Batches)
        {
            var xs = new float[batch.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                // Two lookups are needed: the batch gives a position in Order, and Order gives the
                // index of the item.
                xs[i] = items[order[batch.Start + i]].LocalToWorld.Translation.X;
            }

            result.Add(xs);
        }

        return result.ToArray();
    }

    [Fact]
    public void Opaque_items_of_one_mesh_and_colour_make_one_batch_in_the_order_their_first_item_came()
    {
        var items = new List<DrawItem> { Item(Beam, Grey, 1), Item(Pier, Grey, 2), Item(Beam, Grey, 3), Item(Beam, Orange, 4), Item(Pier, Grey, 5), Item(Beam, Grey, 6) };
        var batcher = new DrawBatcher();

        batcher.Build(items, keepOrder: false);

        // The grey beam at 1 opens the first batch, the pier at 2 the second and the orange beam
        // at 4 the third. Items 3 and 6 go back to the first batch and 5 to the second, although
        // other items lie between them.
        Assert.Equal(new[] { new[] { 1f, 3, 6 }, new[] { 2f, 5 }, new[] { 4f } }, Batches(batcher, items));
    }

    [Fact]
    public void See_through_items_merge_only_with_their_neighbours_so_far_to_near_order_is_kept()
    {
        var glass = Shader.TransparentQueue;
        var items = new List<DrawItem> { Item(Beam, Grey, 1, glass), Item(Beam, Grey, 2, glass), Item(Pier, Grey, 3, glass), Item(Beam, Grey, 4, glass) };
        var batcher = new DrawBatcher();

        batcher.Build(items, keepOrder: true);

        // Item 4 matches 1 and 2 in mesh and colour, yet the pier at 3 lies between them. Joining
        // them would draw 4 before 3 and break the blending order.
        Assert.Equal(new[] { new[] { 1f, 2 }, new[] { 3f }, new[] { 4f } }, Batches(batcher, items));
    }

    [Fact]
    public void Opaque_batches_never_span_two_queues()
    {
        var later = Shader.OpaqueQueue + 50;
        // Mesh and colour are the same throughout, so only the queue can part the first item from
        // the other two.
        var items = new List<DrawItem> { Item(Beam, Grey, 1), Item(Beam, Grey, 2, later), Item(Beam, Grey, 3, later) };
        var batcher = new DrawBatcher();

        batcher.Build(items, keepOrder: false);

        Assert.Equal(new[] { new[] { 1f }, new[] { 2f, 3 } }, Batches(batcher, items));
    }

    /// <summary>
    /// Each case changes one drawn property against the grey beam at X 1. The mirrored one has a
    /// negative determinant, which flips the winding of its triangles, so it cannot share a draw
    /// with an unmirrored item.
    /// </summary>
    public static TheoryData<string, DrawItem> Apart => new()
    {
        { "another sub-mesh", Item(Beam, Grey, 2) with { SubMesh = 1 } },
        { "another texture", Item(Beam, Grey, 2) with { Texture = new Texture2D(2, 2) } },
        { "another tiling", Item(Beam, Grey, 2) with { MainTextureSt = new Vector4(2, 2, 0, 0) } },
        { "another shader kind", Item(Beam, Grey, 2) with { Kind = ShaderKind.Unlit } },
        { "a mirroring placement", Item(Beam, Grey, 2, placement: Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Items_that_differ_in_anything_drawn_stay_apart(string difference, DrawItem other)
    {
        var items = new List<DrawItem> { Item(Beam, Grey, 1), other };
        var batcher = new DrawBatcher();

        batcher.Build(items, keepOrder: false);

        // Assert.True is used for its message, which names the failing case.
        Assert.True(batcher.Batches.Length == 2, difference);
    }

    [Fact]
    public void A_batcher_used_again_forgets_the_last_frame()
    {
        var batcher = new DrawBatcher();
        // Forty items in two batches of twenty fill the batcher first, so anything left over would
        // show up beside the single batch expected from the second build.
        var many = Enumerable.Range(0, 40).Select(i => Item(i % 2 == 0 ? Beam : Pier, Grey, i)).ToList();
        batcher.Build(many, keepOrder: false);
        var few = new List<DrawItem> { Item(Pier, Orange, 7) };

        batcher.Build(few, keepOrder: false);

        Assert.Equal(new[] { new[] { 7f } }, Batches(batcher, few));
    }
}
