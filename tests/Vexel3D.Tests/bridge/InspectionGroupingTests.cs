/*
 * Calls InspectionGrouping.Group with a start pile, an end pile, point positions and inspections,
 * and checks which marks come back. The points divide the pile range evenly by their index, so the
 * place in the array decides a point's pile, and its position only decides where the mark stands.
 */
using System.Numerics;

namespace Vexel3D.Tests.Bridge;

/// <summary>How inspections gather at the pile points of a unit.</summary>
public sealed class InspectionGroupingTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts the points 10 apart along Z. With five points over piles 1000 to 1400, the one at Z 10
    /// stands for pile 1100.
    /// </summary>
    private static Vector3[] Points(int count) => Enumerable.Range(0, count).Select(i => new Vector3(0, 0, i * 10)).ToArray();

    private static Inspection At(string pile, string id) => new() { inspection_pile = pile, inspection_id = id };

    private static string[][] Ids(List<InspectionMark> marks) => marks.Select(m => m.Inspections.Select(i => i.inspection_id).ToArray()).ToArray();

    [Fact]
    public void Each_point_gathers_the_inspections_within_half_a_step_in_array_order_and_midway_joins_both()
    {
        // Points at 1+000, +100, +200, +300, +400; tolerance 50.
        var marks = InspectionGrouping.Group(1000, 1400, Points(5), [At("1+100", "a"), At("1+150", "mid"), At("1+190", "b"), null, At("1+399", "c"), At("1+460", "far")]);

        // The points at 1+000 and 1+300 gather nothing and get no mark. 1+150 is exactly 50 from
        // two points and joins both, 1+460 is 60 past the last point and is dropped, and the null
        // entry is skipped.
        Assert.Equal([new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 40)], marks.Select(m => m.Position));
        Assert.Equal([["a", "mid"], ["mid", "b"], ["c"]], Ids(marks));
    }

    [Fact]
    public void Piles_running_down_from_start_to_end_gather_alike()
    {
        // Index 0 now stands for pile 1400, and 1390 is 10 away from it, well within 50.
        var marks = InspectionGrouping.Group(1400, 1000, Points(5), [At("1+390", "near start")]);
        Assert.Equal(Vector3.Zero, Assert.Single(marks).Position);
    }

    [Fact]
    public void A_single_pile_point_gathers_nothing()
    {
        // One point gives no step to measure half of, so even an inspection exactly at the start
        // pile is left out.
        Assert.Empty(InspectionGrouping.Group(1000, 1400, Points(1), [At("1+000", "a")]));
        Assert.Empty(InspectionGrouping.Group(1000, 1400, Points(0), [At("1+000", "a")]));
    }

    [Fact]
    public void Equal_start_and_end_piles_give_every_point_exactly_the_inspections_at_that_pile()
    {
        // The step is 0 and so is the tolerance: 1+200.5 is half a unit off and joins no point,
        // while 1+200 joins all three, which keep separate marks because they stand at different
        // places.
        var marks = InspectionGrouping.Group(1200, 1200, Points(3), [At("1+200", "here"), At("1+200.5", "beside")]);
        Assert.Equal([["here"], ["here"], ["here"]], Ids(marks));
    }

    [Fact]
    public void Two_points_at_one_place_share_one_mark_with_the_inspections_of_both_in_order_and_none_twice()
    {
        Vector3[] points = [Vector3.Zero, new(0, 0, 10), new(0, 0, 10), new(0, 0, 30)];
        // Points at 1+000, +100, +200, +300: the second and third stand at one place.
        var marks = InspectionGrouping.Group(1000, 1300, points, [At("1+100", "first"), At("1+150", "between"), At("1+200", "second")]);
        // "between" lies 50 from both 1+100 and 1+200, so it reaches the shared mark twice and
        // must be listed once.
        Assert.Equal([["first", "between", "second"]], Ids(marks));
        Assert.Equal(new Vector3(0, 0, 10), Assert.Single(marks).Position);
    }

    [Fact]
    public void No_inspections_give_no_marks()
    {
        // A null array is accepted and treated like an empty one.
        Assert.Empty(InspectionGrouping.Group(1000, 1400, Points(5), null));
        Assert.Empty(InspectionGrouping.Group(1000, 1400, Points(5), []));
    }
}
