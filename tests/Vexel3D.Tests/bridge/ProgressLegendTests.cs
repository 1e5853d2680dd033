/*
 * Drives the progress legend at three levels: the filter's text form, the tally that groups units
 * into rows, and the filter's effect on the test model in a bridge view. The view tests first send
 * a progress answer, which records which units are finished, then a ProgressFilter event as text
 * or as an object, and read the result from the nodes' renderers and colliders. Each test gets a
 * new world with the view already open, and disposes it at the end.
 */
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;
using static Vexel3D.Tests.Bridge.TestBridgeTree;

namespace Vexel3D.Tests.Bridge;

/// <summary>The progress legend: the host's filter text, the counts per kind, the units it shows, and the panel's rows.</summary>
public sealed class ProgressLegendTests : IDisposable
{
    private readonly BridgeViewWorld _world = new();

    /// <summary>
    /// Opening also clears the log and the recorder, so errors from the view's own failed model
    /// load do not reach the assertions.
    /// </summary>
    public ProgressLegendTests() => _world.Open();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", null, false)]
    [InlineData("8", 8, false)]
    [InlineData("#@1", null, true)]
    [InlineData("8#@1", 8, true)]
    [InlineData("-2#@0", -2, false)]
    [InlineData(" 4 #@ 1 ", 4, true)]
    public void Host_text_names_a_kind_and_the_unfinished_switch(string? text, int? kind, bool unfinished)
    {
        Assert.True(ProgressFilter.TryParse(text, out var filter));
        Assert.Equal(new ProgressFilter(kind, unfinished), filter);
        // The filter's own text must parse back to an equal filter, even where the input was
        // written loosely, as in " 4 #@ 1 ".
        Assert.True(ProgressFilter.TryParse(filter.ToCommandData(), out var again));
        Assert.Equal(filter, again);
    }

    /// <summary>
    /// The three refusals are a kind that is no number, a switch other than 0 or 1, and a third
    /// part.
    /// </summary>
    [Theory]
    [InlineData("pier")]
    [InlineData("8#@2")]
    [InlineData("8#@1#@1")]
    public void Malformed_filter_text_is_refused(string text) => Assert.False(ProgressFilter.TryParse(text, out _));

    [Fact]
    public void The_tally_counts_each_kind_in_order_of_appearance_with_the_callers_idea_of_finished()
    {
        (int Kind, bool Done, int Metres)[] units = [(4, true, 10), (4, false, 5), (1, true, 7), (4, true, 1)];
        var rows = ProgressTally.Count(units, u => u.Kind, k => "k" + k, u => u.Done);
        // Kind 4 comes first because it appears first, not by number; its units are finished,
        // unfinished, finished, hence 2 of 3.
        Assert.Equal([new ProgressRow(4, "k4", 2, 3), new ProgressRow(1, "k1", 1, 1)], rows);

        // A timeline gives its own predicate; a sum weighs each unit.
        var sums = ProgressTally.Sum(units, u => u.Kind, k => "k" + k, u => u.Metres > 6, u => u.Metres);
        // Here finished means more than 6 metres, whatever the Done flag says. Kind 4 has 10
        // finished out of 10 + 5 + 1 = 16, and its 1-metre unit does not count although it is
        // marked done.
        Assert.Equal([new ProgressRow(4, "k4", 10, 16), new ProgressRow(1, "k1", 7, 7)], sums);
        // An empty kind has a share of zero; a plain 0 / 0 in floats would give NaN.
        Assert.Equal(0f, new ProgressRow(0, "none", 0, 0).Share);
    }

    [Fact]
    public void The_legend_counts_the_recorded_units_and_the_filter_hides_the_others_from_sight_and_taps()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1",
            [Entry(BridgeUnitType.ZJ, "1-1", true), Entry(BridgeUnitType.ZJ, "1-2", false), Entry(BridgeUnitType.DZ, "1", true), Entry(BridgeUnitType.QM, "1", false)])));

        Assert.Equal(
            [new ProgressRow(1, "桩基", 1, 2), new ProgressRow(4, "墩柱", 1, 1), new ProgressRow(0, "桥面", 0, 1)],
            _world.View.Legend.Rows());

        // The event body may be the host's text, as here, or a ready ProgressFilter, as in the
        // next step.
        _world.Send(QEventID.ProgressFilter, "1");
        Assert.True(Shown("ZJ/1-1") && Shown("ZJ/1-2"));
        Assert.False(Shown("DZ/1") || Shown("QM/1"));

        _world.Send(QEventID.ProgressFilter, new ProgressFilter(null, true));
        // With no kind chosen the switch alone decides: the finished ZJ/1-1 and DZ/1 go, the
        // unfinished ZJ/1-2 and QM/1 stay.
        Assert.Equal([false, true, false, true], new[] { "ZJ/1-1", "ZJ/1-2", "DZ/1", "QM/1" }.Select(Shown));

        // Bad text changes nothing.
        _world.Send(QEventID.ProgressFilter, "pier");
        Assert.Contains("Set failed! Progress filter : pier", _world.Errors);
        Assert.Equal(new ProgressFilter(null, true), _world.View.Legend.Filter);

        // A new answer colours hidden units too, so a unit shown later has its right look.
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1",
            [Entry(BridgeUnitType.ZJ, "1-1", false), Entry(BridgeUnitType.ZJ, "1-2", false), Entry(BridgeUnitType.DZ, "1", false), Entry(BridgeUnitType.QM, "1", false)])));
        // Empty text is a valid filter with no kind and the switch off, so it brings every unit
        // back.
        _world.Send(QEventID.ProgressFilter, string.Empty);
        Assert.All(new[] { "ZJ/1-1", "ZJ/1-2", "DZ/1", "QM/1" }, u => Assert.True(Shown(u), u));
        // DZ/1 was hidden when the second answer made it unfinished, and it still has the
        // see-through materials once shown.
        Assert.Equal(["ConcreteTransparent", "SteelTransparent"], MaterialNames(_world.Node("B1/DZ/1")));
    }

    [Fact]
    public void Closing_the_scene_shows_every_unit_again_and_forgets_the_filter()
    {
        _world.Send(QEventID.OnBridgeProgressLoad, Response((7, "B1", [Entry(BridgeUnitType.ZJ, "1-1", true), Entry(BridgeUnitType.DZ, "1", true)])));
        _world.Send(QEventID.ProgressFilter, "4");
        Assert.False(Shown("ZJ/1-1"));

        // Taken before the close, so that the check below looks at the very unit the filter had
        // hidden.
        var unit = _world.Node("B1/ZJ/1-1");
        _world.Send(QEventID.CloseBIMBridgeView);
        Assert.True(unit.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(ProgressFilter.All, _world.View.Legend.Filter);

        // Closed, the view ignores the filter.
        _world.Send(QEventID.ProgressFilter, "4");
        Assert.Equal(ProgressFilter.All, _world.View.Legend.Filter);
    }

    /// <summary>
    /// Tells whether a unit is drawn, and fails the test if its collider disagrees, since a hidden
    /// unit must not catch taps. A unit without a collider is judged by its renderer alone.
    /// </summary>
    private bool Shown(string unit)
    {
        var node = _world.Node("B1/" + unit);
        var renderer = node.SceneObject.GetComponent<MeshRenderer>()!;
        var collider = node.SceneObject.GetComponent<Collider>();
        Assert.Equal(renderer.Enabled, collider?.Enabled ?? renderer.Enabled);
        return renderer.Enabled;
    }
}
