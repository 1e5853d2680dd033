/*
 * Checks the schedule that turns a list of days, one per unit, into a range, counts and changes. A
 * unit is known by its index in that list, and a move of the date reports to a sink just the units
 * whose state differs between the two days.
 */
namespace Vexel3D.Tests.Timeline;

/// <summary>The sorted schedule: its range, its counts, and the units a move of the date touches.</summary>
public sealed class UnitScheduleTests
{
    private sealed class Sink : IUnitStateSink
    {
        public List<(int Unit, bool Finished)> Calls { get; } = new();

        public void SetFinished(int unit, bool finished) => Calls.Add((unit, finished));
    }

    // Units 0..5: day 10, never, 12, always, 10, 15.
    private static readonly UnitSchedule Schedule = new([10, UnitSchedule.NEVER, 12, UnitSchedule.ALWAYS, 10, 15]);

    [Fact]
    public void The_range_spans_the_dated_units_only_and_counts_include_the_undated_finished_one()
    {
        Assert.True(Schedule.HasDates);
        Assert.Equal((10, 15), (Schedule.FirstDay, Schedule.LastDay));
        // On day 10 units 0 and 4 join the undated unit 3, making 3. Even at int.MaxValue - 1 the
        // NEVER unit stays out, so 5 of 6 is the most.
        Assert.Equal([1, 3, 3, 4, 4, 4, 5, 5], new[] { 0, 10, 11, 12, 13, 14, 15, int.MaxValue - 1 }.Select(Schedule.FinishedBy));
        Assert.False(new UnitSchedule([UnitSchedule.NEVER, UnitSchedule.ALWAYS]).HasDates);
    }

    /// <summary>
    /// A unit dated on the earlier day is already finished there and is not reported: moving from
    /// 10 to 15 gives units 2 and 5, not 0 and 4.
    /// </summary>
    public static TheoryData<int, int, (int, bool)[]> Moves => new()
    {
        { 9, 11, [(0, true), (4, true)] },
        { 11, 9, [(0, false), (4, false)] },
        { 10, 15, [(2, true), (5, true)] },
        { 15, 12, [(5, false)] },
        { 12, 13, [] },
        { 13, 13, [] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_touches_only_the_units_finished_in_between(int from, int to, (int, bool)[] expected)
    {
        var sink = new Sink();
        Schedule.ForEachChanged(from, to, sink);
        // Sorted on both sides, because the order of the calls is not checked.
        Assert.Equal(expected.OrderBy(c => c.Item1), sink.Calls.OrderBy(c => c.Unit));
    }
}
