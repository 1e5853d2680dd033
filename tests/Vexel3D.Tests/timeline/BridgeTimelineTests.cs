/*
 * Checks how the units of a bridge look and count when a day is chosen on the timeline. The
 * constructor opens a bridge world and sends one progress response for bridge B1, with two dated
 * piles, a dated bearing and a QM unit that is not done. Each scene test then moves the day,
 * switches the mode or sends the complete-model event, and reads material names and enabled flags
 * straight from the scene nodes. xUnit builds a new instance for each case, so a day or mode set
 * by one test never reaches the next.
 */
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using Vexel3D.Tests.Bridge;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Timeline;

/// <summary>
/// The bridge on a chosen day: units built by then finished, later ones planned-only or hidden, the view's own
/// colouring back on "today", the counts, and the date kept through the view's next colouring pass.
/// </summary>
public sealed class BridgeTimelineTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();

    public BridgeTimelineTests()
    {
        _world.Open();
        // The three dated units span 1 March to 10 April, which becomes the timeline's range. The
        // QM entry is not done, so it adds to the total of 4 but to no finished count.
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1",
        [
            Dated(BridgeUnitType.ZJ, "1-1", "2026-03-01"),
            Dated(BridgeUnitType.ZJ, "1-2", "2026-03-20"),
            Dated(BridgeUnitType.DZ, "1", "2026-04-10 08:00:00"),
            Entry(BridgeUnitType.QM, "1", false),
        ])));
    }

    public void Dispose() => _world.Dispose();

    private BridgeTimeline Timeline => _world.View.Timeline;

    /// <summary>
    /// Takes a done entry and gives it a construction time. The text may carry a time of day:
    /// "2026-04-10 08:00:00" is expected to count as the plain day 10 April.
    /// </summary>
    private static QueryBridgeBuildData Dated(BridgeUnitType type, string number, string day)
    {
        var entry = Entry(type, number, true);
        entry.bo_construct_time = day;
        return entry;
    }

    /// <summary>
    /// Parses with the invariant culture so the result does not depend on the machine, and returns
    /// the day number, the same integer scale the timeline uses for its days.
    /// </summary>
    private static int Day(string text) => DateOnly.Parse(text, System.Globalization.CultureInfo.InvariantCulture).DayNumber;

    /// <summary>
    /// Each row holds the chosen day, the materials expected on pile 1-1, pile 1-2 and the bearing,
    /// and the finished count. On 25 March both piles (1 and 20 March) are built and the bearing
    /// (10 April) is still to come, so the count is 2.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], int> Days => new()
    {
        // The first day: only the first pile is up; the rest are planned.
        { "2026-03-01", ["Concrete"], ["ConcretePlanned"], ["ConcretePlanned", "SteelPlanned"], 1 },
        { "2026-03-25", ["Concrete"], ["Concrete"], ["ConcretePlanned", "SteelPlanned"], 2 },
        { "2026-04-10", ["Concrete"], ["Concrete"], ["Concrete", "Steel"], 3 },
        // Outside the range the date is held at its ends.
        { "2025-01-01", ["Concrete"], ["ConcretePlanned"], ["ConcretePlanned", "SteelPlanned"], 1 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Units_built_by_the_day_are_finished_and_later_ones_planned(string day, string[] pile1, string[] pile2, string[] bearing, int finished)
    {
        Assert.Equal((Day("2026-03-01"), Day("2026-04-10")), (Timeline.FirstDay, Timeline.LastDay));

        // Moving through other days first shows that a step lands on the same look as a jump.
        Timeline.ShowDay(Day("2026-04-10"));
        Timeline.ShowDay(Day(day));

        Assert.Equal(pile1, MaterialNames(_world.Node("B1/ZJ/1-1")));
        Assert.Equal(pile2, MaterialNames(_world.Node("B1/ZJ/1-2")));
        Assert.Equal(bearing, MaterialNames(_world.Node("B1/DZ/1")));
        // The QM unit is not done, so it keeps the planned look in every row, even on the last
        // day.
        Assert.Equal(["PavementPlanned"], MaterialNames(_world.Node("B1/QM/1")));
        Assert.Equal((finished, 4), (Timeline.FinishedCount, Timeline.UnitCount));
        Assert.Equal("已完成 " + finished + " / 4", Timeline.CountsText);
        // Asking for each record in turn must give the same number as the running count, so the
        // two ways of telling a finished unit cannot drift apart.
        Assert.Equal(finished, _world.View.UnitRecords.Values.Count(Timeline.IsFinished));
    }

    [Fact]
    public void A_planned_copy_is_see_through_in_the_tint_and_today_puts_the_views_colouring_back()
    {
        Timeline.ShowDay(Timeline.FirstDay);
        var planned = Timeline.PlannedMaterials["Concrete"];
        Assert.Equal(Shader.TransparentDiffuseName, planned.Shader.Name);
        Assert.Equal(BridgeTimeline.PLANNED_TINT.A, planned.Color.A);
        // The planned look has to be told apart from the view's own see-through look for
        // unfinished units, so the two colours must differ.
        Assert.NotEqual(_world.View.Materials["ConcreteTransparent"].Color, planned.Color);

        // A null day means "today": the timeline steps back and the view's own colouring applies.
        Timeline.ShowDay(null);
        Assert.Null(Timeline.Day);
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));
        // On today an undone unit wears the view's Transparent material, not the timeline's
        // Planned one. The three done units all count, whatever their dates.
        Assert.Equal(["PavementTransparent"], MaterialNames(_world.Node("B1/QM/1")));
        Assert.Equal(3, Timeline.FinishedCount);
    }

    [Fact]
    public void Hidden_mode_stops_drawing_units_not_yet_built_and_planned_mode_brings_them_back()
    {
        Timeline.ShowDay(Day("2026-03-25"));
        Timeline.Mode = TimelineMode.Hidden;
        // The renderer and the collider must go off together; otherwise an undrawn unit would
        // leave an invisible box that could still be hit.
        Assert.False(_world.Node("B1/DZ/1").SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(_world.Node("B1/DZ/1").SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_world.Node("B1/ZJ/1-2").SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        Timeline.ShowDay(Day("2026-04-10"));
        Assert.True(_world.Node("B1/DZ/1").SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        // Going back to 1 March hides the bearing again, so the change of mode alone must both
        // enable its renderer and give it the planned materials, with no further ShowDay.
        Timeline.ShowDay(Day("2026-03-01"));
        Timeline.Mode = TimelineMode.Planned;
        Assert.True(_world.Node("B1/DZ/1").SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(["ConcretePlanned", "SteelPlanned"], MaterialNames(_world.Node("B1/DZ/1")));

        // The mode stays Hidden here, so it is the return to today that must switch the renderer
        // and collider back on.
        Timeline.Mode = TimelineMode.Hidden;
        Timeline.ShowDay(null);
        Assert.True(_world.Node("B1/DZ/1").SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(_world.Node("B1/DZ/1").SceneObject.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void The_chosen_day_survives_the_views_next_colouring_pass()
    {
        Timeline.ShowDay(Day("2026-03-01"));
        // Sending "0" leaves the complete display off but makes the view colour its units again,
        // which would wipe the planned look if the timeline did not apply its day afterwards.
        _world.Send(QEventID.ShowCompleteModel, "0");

        Assert.Equal(Day("2026-03-01"), Timeline.Day);
        Assert.Equal(["ConcretePlanned"], MaterialNames(_world.Node("B1/ZJ/1-2")));

        // Back on today the pass's own result shows, not a look captured while the day was applied.
        Timeline.ShowDay(null);
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));
    }

    [Fact]
    public void The_complete_display_stands_over_a_chosen_day_which_shows_again_when_it_is_turned_off()
    {
        Timeline.ShowDay(Day("2026-03-01"));
        // The complete display paints every unit solid, including the QM unit that is not done.
        _world.Send(QEventID.ShowCompleteModel, "1");
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));
        Assert.Equal(["Pavement"], MaterialNames(_world.Node("B1/QM/1")));

        // Moving the day meanwhile counts but draws nothing.
        Timeline.ShowDay(Day("2026-03-20"));
        Assert.Equal(2, Timeline.FinishedCount);
        Assert.Equal(["Concrete", "Steel"], MaterialNames(_world.Node("B1/DZ/1")));

        _world.Send(QEventID.ShowCompleteModel, "0");
        // What comes back is the day chosen while the complete display was on, 20 March, not the 1
        // March it started from: pile 1-2 is now solid and the bearing is planned.
        Assert.Equal(["ConcretePlanned", "SteelPlanned"], MaterialNames(_world.Node("B1/DZ/1")));
        Assert.Equal(["Concrete"], MaterialNames(_world.Node("B1/ZJ/1-2")));
    }

    /// <summary>
    /// A done record with an empty or unreadable time counts as finished on every day, while one
    /// that is not done is never finished, even with a valid date.
    /// </summary>
    [Theory]
    [InlineData(true, "2026-03-05", 100)]
    [InlineData(true, "", UnitSchedule.ALWAYS)]
    [InlineData(true, "soon", UnitSchedule.ALWAYS)]
    [InlineData(false, "2026-03-05", UnitSchedule.NEVER)]
    public void A_records_day_comes_from_its_construction_time_when_done(bool done, string time, int expected)
    {
        var record = new QueryBridgeBuildData { is_done = done, bo_construct_time = time };
        // Attribute arguments must be constants, so 100 only marks the row whose real day number
        // is worked out here; ALWAYS and NEVER are compared as they are.
        Assert.Equal(expected == 100 ? Day("2026-03-05") : expected, BridgeTimeline.DayOf(record));
    }
}
