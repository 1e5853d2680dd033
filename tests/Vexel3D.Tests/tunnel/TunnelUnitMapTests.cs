/*
 * Feeds hand-built summary entries, a tree of part nodes and a start and end pile to
 * BIMTunnelView.GenerateTunnelData, and checks the map it returns from part code to a list of
 * UnitData. A segment's step number decides which part lists it enters, and the part nodes present
 * in the tunnel decide whether it is kept. Within a list the built ranges (state 1) come first,
 * and the unbuilt ones (state 0) are worked out from what they leave open. Warnings and notices
 * are read back from the log of the ModuleWorld, which therefore has to exist before the generator
 * is called.
 */
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Tunnel;

/// <summary>How the construction summary becomes per-part lists of built and unbuilt ranges.</summary>
public sealed class TunnelUnitMapTests : IDisposable
{
    /// <summary>
    /// Created anew for each test, so messages logged by one test cannot satisfy or spoil the log
    /// checks of another.
    /// </summary>
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Gives each part code one node, such as "CZS_1" for "CZS". The suffix does no harm because
    /// nodes are matched by the start of their name.
    /// </summary>
    private static Transform AllParts() => PartNodes(BIMTunnelView.PartCodes.Select(c => c + "_1").ToArray());

    /// <summary>
    /// Keeps the order of the list, so a comparison with expected tuples checks the sequence of the
    /// ranges as well as their values.
    /// </summary>
    private static (float Start, float End, int State)[] Ranges(List<UnitData> list) =>
        list.Select(u => (u.startPile, u.endPile, u.state)).ToArray();

    [Fact]
    public void A_summary_without_segments_gives_every_part_one_unbuilt_entry_over_the_whole_tunnel()
    {
        var map = BIMTunnelView.GenerateTunnelData([Entry("1+000", "2+000")], AllParts(), 1000, 2000)!;

        // The comparison is in sequence, so the map has to hold the codes in the order of
        // PartCodes, not just the same set.
        Assert.Equal(BIMTunnelView.PartCodes, map.Keys);
        foreach (var list in map.Values)
        {
            var unit = Assert.Single(list);
            Assert.Equal((1000f, 2000f, 0), (unit.startPile, unit.endPile, unit.state));
            Assert.Equal(1000f, unit.length);
        }
    }

    [Fact]
    public void A_reverse_summary_without_segments_covers_the_tunnel_from_its_start_down_to_its_end()
    {
        var map = BIMTunnelView.GenerateTunnelData([Entry("2+000", "1+000")], AllParts(), 2000, 1000)!;

        var unit = Assert.Single(map["CZS"]);
        Assert.Equal((2000f, 1000f, 0), (unit.startPile, unit.endPile, unit.state));
        // Length is end minus start and keeps its sign: 1000 - 2000 = -1000. Code that needs a
        // distance has to allow for negative values in a reverse tunnel.
        Assert.Equal(-1000f, unit.length);
    }

    /// <summary>
    /// Each row holds the tunnel's start and end, the built segments, and the expected ranges as
    /// start, end and state. A pile string such as "1+200" stands for 1200. Built ranges keep the
    /// order received. The order of the unbuilt ones depends on direction: going forward, the piece
    /// before the first segment precedes the piece after the last, while in reverse the remaining
    /// piece down to the end precedes the one at the beginning.
    /// </summary>
    public static TheoryData<float, float, (string, string)[], (float, float, int)[]> Ranges_of_the_upper_heading => new()
    {
        // Forward, one built segment in the middle: the ranges before and after it are unbuilt.
        { 1000, 2000, [("1+200", "1+500")], [(1200, 1500, 1), (1000, 1200, 0), (1500, 2000, 0)] },
        // Two segments with a gap between them.
        { 1000, 2000, [("1+000", "1+200"), ("1+300", "1+500")], [(1000, 1200, 1), (1300, 1500, 1), (1200, 1300, 0), (1500, 2000, 0)] },
        // Built from the start: only the rest lies ahead.
        { 1000, 2000, [("1+000", "1+720")], [(1000, 1720, 1), (1720, 2000, 0)] },
        // Built to the end from somewhere inside: only the beginning is left.
        { 1000, 2000, [("1+400", "2+000")], [(1400, 2000, 1), (1000, 1400, 0)] },
        // Built through: nothing is left.
        { 1000, 2000, [("1+000", "2+000")], [(1000, 2000, 1)] },
        // Reverse, built from the start downwards.
        { 2000, 1000, [("2+000", "1+700")], [(2000, 1700, 1), (1700, 1000, 0)] },
        // Reverse, a segment inside: the rest below it and the beginning above it.
        { 2000, 1000, [("1+800", "1+500")], [(1800, 1500, 1), (1500, 1000, 0), (2000, 1800, 0)] },
        // Reverse, built down to the end from inside: the beginning is left.
        { 2000, 1000, [("1+800", "1+000")], [(1800, 1000, 1), (2000, 1800, 0)] },
    };

    [Theory]
    [MemberData(nameof(Ranges_of_the_upper_heading))]
    public void Built_segments_are_followed_by_the_gaps_and_the_ends_left_unbuilt(float start, float end, (string, string)[] built, (float, float, int)[] expected)
    {
        // Step 1 is the step whose segments land in the "CZS" list, which is the list examined
        // below.
        var segments = built.Select(b => Segment(1, b.Item1, b.Item2)).ToArray();
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", segments)], AllParts(), start, end)!;

        Assert.Equal(expected, Ranges(map["CZS"]));
        // Holds for built and unbuilt ranges alike, so the sign of the length follows the
        // direction of the tunnel in both.
        Assert.All(map["CZS"], u => Assert.Equal(u.endPile - u.startPile, u.length));
    }

    [Fact]
    public void Built_segments_carry_the_step_name_and_the_pile_strings_as_received()
    {
        var map = BIMTunnelView.GenerateTunnelData([Entry("1+000", "2+000", Segment(2, "1+000", "1+250"))], AllParts(), 1000, 2000)!;

        // Index 0 is the built range because built ranges precede the unbuilt remainder, here 1250
        // to 2000.
        var unit = map["CZX"][0];
        Assert.Equal(("CZX", "下导", "1+000", "1+250", 1), (unit.typeName, unit.part_proj, unit.PileStartString, unit.PileEndString, unit.state));
        // The parent is the node found for the part code, which ties the range to its place in the
        // scene.
        Assert.Equal("CZX_1", unit.parent!.SceneObject.Name);
    }

    [Fact]
    public void The_invert_feeds_its_rebar_and_the_lining_its_rebar_when_the_tunnel_has_that_part()
    {
        // Steps 3 and 4 each fill two lists: step 3 goes to YG and YGGJ, step 4 to EC and ECGJ.
        // The different end piles, 1100 and 1050, keep the two apart.
        var segments = new[] { Segment(3, "1+000", "1+100"), Segment(4, "1+000", "1+050") };
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", segments)], AllParts(), 1000, 2000)!;

        Assert.Equal(1, map["YG"][0].state);
        Assert.Equal(1, map["YGGJ"][0].state);
        Assert.Equal(1, map["EC"][0].state);
        // The rebar list repeats the range of the lining segment itself, 1000 to 1050, and not the
        // longer one of the invert.
        Assert.Equal((1000f, 1050f, 1), (map["ECGJ"][0].startPile, map["ECGJ"][0].endPile, map["ECGJ"][0].state));
    }

    [Fact]
    public void Without_a_lining_rebar_part_the_lining_feeds_the_lining_alone()
    {
        // "EC_1" does not start with "ECGJ", so the lookup for the rebar code finds nothing while
        // the one for the lining succeeds.
        var tunnel = PartNodes("CZS_1", "EC_1");
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(4, "1+000", "1+050"))], tunnel, 1000, 2000)!;

        Assert.Equal(1, map["EC"][0].state);
        Assert.Equal(0, Assert.Single(map["ECGJ"]).state);
        // A part without a node still gets its unbuilt entry, so code that reads the map must
        // expect a null parent.
        Assert.Null(map["ECGJ"][0].parent);
    }

    [Fact]
    public void Without_a_lining_part_lining_segments_are_skipped_entirely()
    {
        var tunnel = PartNodes("CZS_1", "ECGJ_1");
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(4, "1+000", "1+050"))], tunnel, 1000, 2000)!;

        // "ECGJ_1" starts with "EC", so the tunnel does have a part node for the lining code: the node it finds.
        Assert.Equal("ECGJ_1", map["EC"][0].parent!.SceneObject.Name);

        // With "CZS_1" alone, neither "EC" nor "ECGJ" finds a node, so the built segment reaches
        // neither list and both keep one unbuilt entry.
        var bare = BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(4, "1+000", "1+050"))], PartNodes("CZS_1"), 1000, 2000)!;
        Assert.Equal(0, Assert.Single(bare["EC"]).state);
        Assert.Equal(0, Assert.Single(bare["ECGJ"]).state);
    }

    [Fact]
    public void A_step_without_a_name_is_logged_and_skipped()
    {
        // The unnamed step 7 is placed before a valid one to show that skipping it does not end
        // the loop.
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(7, "1+000", "1+100"), Segment(1, "1+000", "1+100"))], AllParts(), 1000, 2000)!;

        Assert.Contains("typeName is null or empty! 7", _module.Log.Messages(LogLevel.Warning));
        // Counts built ranges over the whole map: step 1 adds one to a single list, and step 7
        // must add none anywhere.
        Assert.Equal(1, map.Values.Sum(l => l.Count(u => u.state == 1)));
    }

    [Fact]
    public void The_default_step_is_added_only_when_the_tunnel_has_a_node_of_its_name_and_then_has_no_list()
    {
        BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(0, "1+000", "1+100"))], AllParts(), 1000, 2000);
        // Has to be checked before the second call, because that call does log a warning into the
        // same log.
        Assert.Empty(_module.Log.Messages(LogLevel.Warning));

        // A node called "Default" lets the step pass the node check, but the map has no list under
        // that name. The segment is then dropped with a warning instead of causing a failed
        // lookup.
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", Segment(0, "1+000", "1+100"))], PartNodes("CZS_1", "Default"), 1000, 2000)!;
        Assert.Contains("Current scene is not contains typeName : Default", _module.Log.Messages(LogLevel.Warning));
        Assert.All(map.Values, l => Assert.DoesNotContain(l, u => u.state == 1));
    }

    [Fact]
    public void Only_the_first_entry_is_laid_out()
    {
        var results = new[] { Entry("1+000", "2+000", Segment(1, "1+000", "1+100")), Entry("1+000", "2+000", Segment(1, "1+500", "1+600")) };
        var map = BIMTunnelView.GenerateTunnelData(results, AllParts(), 1000, 2000)!;

        // Had the second entry been used, 1500 to 1600 would be built and the remainder split
        // around it. One unbroken range from 1100 to 2000 shows it was not.
        Assert.Equal([(1000f, 1100f, 1), (1100f, 2000f, 0)], Ranges(map["CZS"]));
    }

    [Fact]
    public void A_missing_summary_gives_no_map_and_a_missing_segment_is_reported_and_passed_over()
    {
        Assert.Null(BIMTunnelView.GenerateTunnelData(null, AllParts(), 1000, 2000));
        Assert.Contains("GenerateUnitData QueryBimProgressResult[] is null!", _module.Log.Messages(LogLevel.Warning));

        // The null segment comes first, so the built range checked below proves that the segments
        // after it are still read.
        var map = BIMTunnelView.GenerateTunnelData([Entry("", "", null!, Segment(1, "1+000", "1+100"))], AllParts(), 1000, 2000)!;
        // A missing segment is reported at information level, unlike the unnamed step, which is a
        // warning.
        Assert.Contains(_module.Log.Messages(LogLevel.Information), m => m.EndsWith("noSuchPart", StringComparison.Ordinal));
        Assert.Equal(1, map["CZS"][0].state);
    }

    [Fact]
    public void A_part_code_finds_the_first_node_starting_with_it_and_an_empty_code_is_a_warning()
    {
        // The order of the nodes is the point here: "YGGJ_1" also starts with "YG" and stands
        // first, so it wins over "YG_1". Reordering the nodes of a tunnel can change which one a
        // short code finds.
        var tunnel = PartNodes("YGGJ_1", "YG_1", "YG_2");
        Assert.Equal("YGGJ_1", BIMTunnelView.GetPartNode(tunnel, "YG")!.SceneObject.Name);
        Assert.Null(BIMTunnelView.GetPartNode(tunnel, "PSG"));
        Assert.Null(BIMTunnelView.GetPartNode(tunnel, ""));
        Assert.Contains("typeName is null or empty! ", _module.Log.Messages(LogLevel.Warning));
    }
}
