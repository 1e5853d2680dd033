/*
 * Checks how the streaming manager divides the XZ plane into square blocks and which blocks a
 * focus position shows. A test registers a configuration, starts the world, creates a manager with
 * a block size and builds the scene; Refresh then shows the blocks around the focus. Results are
 * read from IsBlockInside and from the placeholders' Visible and State, while BlockOf recomputes a
 * placeholder's block so that the manager's filing is checked against a separate calculation.
 * Loading takes frames, so SettleLoads stands between a refresh and any check on loaded models.
 */
using System.Numerics;
using Vexel3D.Resources;

namespace Vexel3D.Tests;

/// <summary>The block grid laid over the placeholders, and which blocks a focus shows.</summary>
public sealed class DynamicSceneGridTests : IDisposable
{
    private const int Ebr = 2000;

    // The placeholders of the worked example: X from 100 to 9800 and Z from 100 to 3800, one in every block they span.
    private static readonly Vector3[] Example =
    [
        .. from x in new[] { 100f, 2100f, 4100f, 6100f, 8100f, 9800f }
           from z in new[] { 100f, 2100f, 3800f }
           select new Vector3(x, 0, z),
    ];

    /// <summary>
    /// xUnit constructs the class anew for every test case and disposes it afterwards, so no grid,
    /// model or logged error carries over from one case to the next.
    /// </summary>
    private readonly StreamingWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the example with the shared block size, so insideOffset is the one thing that varies.
    /// Nothing is shown yet when it returns: a test has to call Refresh or SetAllVisible first.
    /// </summary>
    private DynamicSceneManager BuildExample(int insideOffset)
    {
        _world.AddConfig("Example", StreamingWorld.ConfigAt(Example)).Start();
        var manager = _world.NewManager(Ebr, insideOffset);
        _world.Build(manager, "Example");
        return manager;
    }

    // The world position at the centre of block (i, j) of the example grid, whose corner block starts at (-2000, -2000).
    private static Vector3 Centre(int i, int j) => new(-2000 + ((i + 0.5f) * Ebr), 0, -2000 + ((j + 0.5f) * Ebr));

    /// <summary>
    /// Derives the block from the distance to the grid corner, so it is valid only after a build.
    /// For X = 4100 the offset is 6100, and 6100 / 2000 = 3.05 gives block 3. Floor rather than a
    /// plain cast keeps a position below the corner at a negative index instead of folding it into
    /// block 0.
    /// </summary>
    private static (int X, int Z) BlockOf(DynamicSceneManager manager, DynamicSceneObject dso)
    {
        var offset = dso.Transform.Position - manager.AxisBaseOffset;
        return ((int)MathF.Floor(offset.X / manager.EachBlockRange), (int)MathF.Floor(offset.Z / manager.EachBlockRange));
    }

    [Fact]
    public void The_example_grid_starts_one_block_below_the_placeholders_and_spans_six_by_three()
    {
        var manager = BuildExample(1);

        Assert.Equal(new Vector3(-2000, 0, -2000), manager.AxisBaseOffset);
        Assert.Equal((6, 3), (manager.LengthX, manager.LengthZ));
        Assert.Equal(Example.Length, manager.Placeholders.Count);
        Assert.All(manager.Placeholders, dso => Assert.Contains(dso, manager.GetBlock(BlockOf(manager, dso).X, BlockOf(manager, dso).Z)));
        // The corner lies one block below the smallest placeholder, which leaves row 0 and column
        // 0 empty: X = 100 is at offset 2100 and falls in block 1.
        Assert.Empty(manager.GetBlock(0, 0));
        // X = 8100 and X = 9800 both land in column 5 (offsets 10100 and 11800), so this block
        // holds two placeholders at Z = 100.
        Assert.Equal(2, manager.GetBlock(5, 1).Count);
    }

    /// <summary>
    /// The expected values fit a division that truncates towards zero, followed by one block of
    /// margin. With -100 and a size of 2000 the quotient is 0 and the corner -2000, where rounding
    /// down would give -4000. For -2500 to -100 at size 500 the indices run from -6 to 0, hence a
    /// length of 7.
    /// </summary>
    [Theory]
    [InlineData(-2500f, -100f, 500, -3000f, 7)]
    [InlineData(0f, 0f, 500, -500f, 2)]
    [InlineData(1999.9f, 1999.9f, 2000, -2000f, 2)]
    [InlineData(-100f, 100f, 2000, -2000f, 2)]
    [InlineData(0f, 10_000f, 1000, -1000f, 12)]
    public void The_grid_corner_and_length_follow_the_extreme_placeholders(float minX, float maxX, int ebr, float baseX, int lengthX)
    {
        _world.AddConfig("Line", StreamingWorld.ConfigAt(new Vector3(minX, 0, 0), new Vector3(maxX, 0, 0))).Start();
        var manager = _world.NewManager(ebr);
        _world.Build(manager, "Line");

        Assert.Equal(baseX, manager.AxisBaseOffset.X);
        Assert.Equal(lengthX, manager.LengthX);
        Assert.Equal(2, manager.LengthZ);
        Assert.All(manager.Placeholders, dso => Assert.Contains(dso, manager.GetBlock(BlockOf(manager, dso).X, BlockOf(manager, dso).Z)));
    }

    /// <summary>
    /// The shown range is focus minus offset to focus plus offset on each axis, cut to columns 0 to
    /// 5 and rows 0 to 2. Focus (5, 2) with offset 2 gives 3 to 7 and 0 to 4, which become 3 to 5
    /// and 0 to 2. A focus outside the grid still shows blocks if its square reaches in, as (-1, 1)
    /// with offset 1 does for column 0.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> InsideCases => new()
    {
        // offset, focus block (x, z), shown X range, shown Z range (an empty range as 0, -1)
        { 1, 3, 1, 2, 4, 0, 2 },
        { 0, 3, 1, 3, 3, 1, 1 },
        { 2, 3, 1, 1, 5, 0, 2 },
        { 0, 0, 0, 0, 0, 0, 0 },
        { 1, 0, 0, 0, 1, 0, 1 },
        { 2, 5, 2, 3, 5, 0, 2 },
        { 1, 5, 1, 4, 5, 0, 2 },
        { 0, 5, 2, 5, 5, 2, 2 },
        { 1, 2, 0, 1, 3, 0, 1 },
        { 1, -1, 1, 0, 0, 0, 2 },
        { 1, -1, -1, 0, 0, 0, 0 },
        { 0, -1, 1, 0, -1, 0, -1 },
        { 1, -2, 1, 0, -1, 0, -1 },
        { 2, 7, 1, 5, 5, 0, 2 },
        { 1, 3, 4, 0, -1, 0, -1 },
        { 4, 100, 100, 0, -1, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(InsideCases))]
    public void A_refresh_shows_exactly_the_blocks_of_the_square_around_the_focus_clipped_to_the_grid(
        int insideOffset, int focusX, int focusZ, int minX, int maxX, int minZ, int maxZ)
    {
        var manager = BuildExample(insideOffset);

        manager.Refresh(Centre(focusX, focusZ));

        // Starts at -1 and runs through the length itself, so that one ring of indices outside the
        // grid is also asked for and must answer false rather than throw.
        for (var i = -1; i <= manager.LengthX; i++)
        {
            for (var j = -1; j <= manager.LengthZ; j++)
            {
                var expected = i >= minX && i <= maxX && j >= minZ && j <= maxZ;
                Assert.True(expected == manager.IsBlockInside(i, j), $"block ({i}, {j}) shown: {!expected}");
            }
        }

        Assert.All(manager.Placeholders, dso =>
        {
            var (x, z) = BlockOf(manager, dso);
            var inside = x >= minX && x <= maxX && z >= minZ && z <= maxZ;
            Assert.Equal(inside, dso.Visible);
            // No frame has run since the refresh, so a shown placeholder has requested its model
            // but cannot have it yet.
            Assert.Equal(inside ? LoadingState.Loading : LoadingState.Unloaded, dso.State);
        });
    }

    [Fact]
    public void A_focus_just_below_the_grid_corner_is_outside_it()
    {
        // 100 units below the corner block: outside the grid, so with no inside range nothing shows.
        var manager = BuildExample(0);

        manager.Refresh(new Vector3(-2100, 0, -2100));

        Assert.All(manager.Placeholders, dso => Assert.False(dso.Visible));
        // This is the check that tells: block (0, 0) holds no placeholders, so visibility alone
        // would not reveal an error. The offset is -100, and -100 / 2000 must round down to -1;
        // truncating it to 0 would show the corner block.
        Assert.False(manager.IsBlockInside(0, 0));
    }

    [Fact]
    public void The_height_of_the_focus_does_not_matter()
    {
        var manager = BuildExample(0);

        manager.Refresh(Centre(2, 1) with { Y = 50_000 });

        Assert.True(manager.IsBlockInside(2, 1));
        Assert.All(manager.GetBlock(2, 1), dso => Assert.True(dso.Visible));
    }

    [Fact]
    public void A_grid_one_block_wide_shows_its_blocks()
    {
        _world.AddConfig("Column", StreamingWorld.ConfigAt(new Vector3(100, 0, 100), new Vector3(200, 0, 5000))).Start();
        var manager = _world.NewManager(Ebr, 0);
        _world.Build(manager, "Column");
        var near = manager.Placeholders[0];

        // With an inside offset of 0 just the focus block shows. Z = 100 and Z = 5000 fall in rows
        // 1 and 3, so the second placeholder stays hidden although it shares the column.
        manager.Refresh(near.Transform.Position);

        Assert.True(near.Visible);
        Assert.False(manager.Placeholders[1].Visible);
    }

    [Fact]
    public void Moving_within_the_focus_block_changes_nothing()
    {
        var manager = BuildExample(1);
        manager.Refresh(Centre(3, 1));
        _world.SettleLoads(manager);
        // ToArray takes a snapshot; a lazy query would be evaluated at the comparison and match
        // itself even if models had been replaced.
        var models = manager.Placeholders.Select(d => d.ModelObject).ToArray();
        var unloaded = 0;
        foreach (var dso in manager.Placeholders)
        {
            dso.OnUnloaded = _ => unloaded++;
        }

        // Block (3, 1) spans X 4000 to 6000 and Z 0 to 2000 around its centre (5000, 1000). The
        // two moves reach (5900, 100) and (4010, 10), close to the borders but still inside.
        manager.Refresh(Centre(3, 1) + new Vector3(900, 0, -900));
        manager.Refresh(Centre(3, 1) - new Vector3(990, 0, 990));
        Assert.False(XResourceManager.Instance!.IsLoading);
        _world.Env.World.StepFrames(5);

        Assert.Equal(models, manager.Placeholders.Select(d => d.ModelObject));
        Assert.Equal(0, unloaded);
    }

    [Fact]
    public void Moving_one_block_along_x_unloads_the_column_left_behind_and_loads_the_one_ahead()
    {
        var manager = BuildExample(1);
        manager.Refresh(Centre(3, 1));
        _world.SettleLoads(manager);
        var events = new List<string>();
        foreach (var dso in manager.Placeholders)
        {
            var (x, _) = BlockOf(manager, dso);
            dso.OnLoaded = _ => events.Add("load " + x);
            dso.OnUnloaded = _ => events.Add("unload " + x);
        }

        // The shown columns change from 2 to 4 into 3 to 5. Column 2 has one X position and three
        // Z positions, so three unloads; column 5 has two X positions, so six loads. Columns 3 and
        // 4 must raise no event.
        manager.Refresh(Centre(4, 1));

        // Unloading is immediate; loading takes the frames the templates need.
        Assert.Equal(Enumerable.Repeat("unload 2", 3), events);
        _world.SettleLoads(manager);
        Assert.Equal(Enumerable.Repeat("unload 2", 3).Concat(Enumerable.Repeat("load 5", 6)), events);
        Assert.All(manager.Placeholders, dso =>
        {
            var x = BlockOf(manager, dso).X;
            Assert.Equal(x >= 3 && x <= 5, dso.State == LoadingState.Loaded);
        });
    }

    [Fact]
    public void A_changed_inside_range_applies_at_the_next_refresh_even_in_the_same_block()
    {
        var manager = BuildExample(0);
        manager.Refresh(Centre(3, 1));

        // The focus block stays (3, 1), so a refresh that skips work for an unchanged block must
        // also take the offset into account.
        manager.InsideOffset = 1;
        manager.Refresh(Centre(3, 1));

        Assert.True(manager.IsBlockInside(2, 0));
        Assert.All(manager.GetBlock(4, 2), dso => Assert.True(dso.Visible));
    }

    [Fact]
    public void Show_all_makes_every_placeholder_of_every_block_visible_and_hide_all_none()
    {
        var manager = BuildExample(1);

        manager.SetAllVisible(true);
        Assert.All(manager.Placeholders, dso => Assert.True(dso.Visible));

        manager.SetAllVisible(false);
        // The models were requested a moment ago and no frame has run, so hiding must also bring
        // placeholders that are still loading back to Unloaded.
        Assert.All(manager.Placeholders, dso => Assert.Equal(LoadingState.Unloaded, dso.State));
    }

    [Fact]
    public void A_block_size_far_too_small_for_the_scene_builds_no_grid_and_shows_nothing()
    {
        // One-unit blocks over 9,000,000 units would need about 81 million million blocks. The
        // manager logs an error and leaves both lengths at 0, yet the build completes and still
        // hands over the placeholders.
        _world.AddConfig("Wide", StreamingWorld.ConfigAt(new Vector3(0, 0, 0), new Vector3(9_000_000, 0, 9_000_000))).Start();
        var manager = _world.NewManager(1, 1);
        var placeholders = _world.Build(manager, "Wide");

        manager.Refresh(Vector3.Zero);

        Assert.Equal((0, 0), (manager.LengthX, manager.LengthZ));
        Assert.All(placeholders, p => Assert.False(p.Visible));
        Assert.Contains(_world.Env.Errors, e => e.StartsWith("Grid of ", StringComparison.Ordinal));
        Assert.Equal(LoadingState.Loaded, manager.State);
    }
}
