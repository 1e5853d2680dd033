/*
 * Checks how UI_BIMTunnel3D turns a tunnel's build summary into figures, label texts and node
 * positions, and how its static helpers parse, compare and format piles such as "1+300". Layout
 * tests build a node tree with Pivot, pass it with summary entries to Open, which runs the ruler's
 * Init, then read back the texts, the Z offsets and the markers in Splits. The helper tests call
 * the static methods directly. Rejected input is observed through the log of the module world, so
 * that world has to exist before any ruler code runs.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The 3D ruler: its figures, texts and the places of its nodes and markers; the pile operations.</summary>
public sealed class TunnelRulerTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts with its own log;
    /// the assertions that compare the whole list of warnings depend on that.
    /// </summary>
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Builds the tree the ruler writes into: five parents, each with a Text child, plus the parent
    /// for the markers. The spellings, "Plie" included, are lookup keys and have to match the names
    /// the ruler searches for; a node it can't find is skipped without an error, so a typo here
    /// shows up as a null text.
    /// </summary>
    private static Transform Pivot()
    {
        var pivot = new SceneObject("TunnelInfo").Transform;
        foreach (var (node, text) in new[] { ("StartPile", "StartTextPile"), ("EndPlie", "EndTextPile"), ("MiddlePlie", "MiddleTextPile"), ("Complete", "Text"), ("UnComplete", "Text") })
        {
            var parent = new SceneObject(node).Transform;
            parent.SetParent(pivot, false);
            // X and Y are arbitrary values that must survive the layout, which moves nodes along
            // Z. The Z of 7 matches no expected position, so reading 7 back means that the node
            // was not moved.
            parent.LocalPosition = new Vector3(3, 20, 7);
            var label = new SceneObject(text);
            label.Transform.SetParent(parent, false);
            label.AddComponent<Text>();
        }

        new SceneObject("TunnelPileSplit").Transform.SetParent(pivot, false);
        return pivot;
    }

    /// <summary>
    /// Makes a ruler and runs Init on it. The marker template has to be assigned before Init,
    /// because the copies are made from it there. Passing no entries gives an empty summary.
    /// </summary>
    private static UI_BIMTunnel3D Open(Transform pivot, params TunnelBuildSummaryResult[] entries)
    {
        var panel = new SceneObject(UI_BIMTunnel3D.NAME);
        var ruler = panel.AddComponent<UI_BIMTunnel3D>();
        var marker = new SceneObject("TunnelPileSplit");
        marker.Transform.SetParent(panel.Transform, false);
        // The template is inactive while the tests expect active entries in Splits, so the ruler
        // has to switch its copies on.
        marker.SetActive(false);
        ruler.TunnelPileSplit = marker.Transform;
        ruler.Init(new UI_BIMTunnel3DData { Data = Summary(entries), PivotPoint = pivot });
        return ruler;
    }

    private static float Z(Transform pivot, string path) => pivot.Find(path)!.LocalPosition.Z;

    /// <summary>
    /// With 300 of 1000 metres dug, each length label sits in the middle of its stretch: 300 / 2 =
    /// 150 for the dug part and 300 + 700 / 2 = 650 for the rest. The start and end labels stand 50
    /// beyond the tunnel's ends, at -50 and 1050.
    /// </summary>
    [Fact]
    public void A_forward_tunnel_shows_its_piles_the_front_and_both_lengths_at_their_places()
    {
        var pivot = Pivot();
        var ruler = Open(pivot, Entry("1+000", "2+000", Segment(1, "1+000", "1+300", "300")));

        Assert.Equal("K1+000", ruler.StartPileText!.Value);
        Assert.Equal("K2+000", ruler.EndPileText!.Value);
        Assert.Equal("K1+300", ruler.MiddlePileText!.Value);
        Assert.Equal("开挖300米", ruler.CompleteText!.Value);
        Assert.Equal("剩余700米", ruler.UnCompleteText!.Value);
        Assert.Equal(150, Z(pivot, "Complete"));
        Assert.Equal(650, Z(pivot, "UnComplete"));
        Assert.Equal(-50, Z(pivot, "StartPile"));
        Assert.Equal(1050, Z(pivot, "EndPlie"));
        Assert.Equal(300, Z(pivot, "MiddlePlie"));
        Assert.Equal(new Vector3(3, 20, 150), pivot.Find("Complete")!.LocalPosition);
        // The order of Splits is part of the check: start, end, then the front.
        Assert.Equal([0f, 1000f, 300f], ruler.Splits.Select(s => s.Transform.LocalPosition.Z));
        Assert.All(ruler.Splits, s => Assert.Same(pivot.Find("TunnelPileSplit"), s.Transform.Parent));
        Assert.All(ruler.Splits, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void The_start_and_end_texts_take_the_received_strings_unchanged()
    {
        var ruler = Open(Pivot(), Entry("1+000.0", "02+000", Segment(1, "1+000", "1+300", "300")));

        Assert.Equal("K1+000.0", ruler.StartPileText!.Value);
        Assert.Equal("K02+000", ruler.EndPileText!.Value);
    }

    /// <summary>
    /// The start pile stays at zero and the tunnel runs towards negative Z, so each offset is the
    /// forward one with its sign turned, the 50 margins included.
    /// </summary>
    [Fact]
    public void A_reverse_tunnel_lays_its_ruler_against_the_axis()
    {
        var pivot = Pivot();
        var ruler = Open(pivot, Entry("2+000", "1+000", Segment(1, "2+000", "1+700", "300")));

        Assert.Equal("K1+700", ruler.MiddlePileText!.Value);
        Assert.Equal(-150, Z(pivot, "Complete"));
        Assert.Equal(-650, Z(pivot, "UnComplete"));
        Assert.Equal(50, Z(pivot, "StartPile"));
        Assert.Equal(-1050, Z(pivot, "EndPlie"));
        Assert.Equal(-300, Z(pivot, "MiddlePlie"));
        Assert.Equal([0f, -1000f, -300f], ruler.Splits.Select(s => s.Transform.LocalPosition.Z));
    }

    /// <summary>
    /// The front at 1001.4 is written as 1+001, whereas the lengths keep their decimals: 2000 -
    /// 1000.9 - 0.5 = 998.6.
    /// </summary>
    [Fact]
    public void A_fractional_front_pile_is_truncated_and_fractional_lengths_are_written_shortest()
    {
        var ruler = Open(Pivot(), Entry("1+000.9", "2+000", Segment(1, "1+000.9", "1+001.4", "0.5")));

        Assert.Equal("K1+001", ruler.MiddlePileText!.Value);
        Assert.Equal("开挖0.5米", ruler.CompleteText!.Value);
        Assert.Equal("剩余998.6米", ruler.UnCompleteText!.Value);
    }

    [Fact]
    public void Lengths_summed_from_segments_show_no_float_noise()
    {
        // Regression: 158.8 + 61.4 in single precision read back as "220.20001".
        var ruler = Open(Pivot(), Entry("1+000", "2+000", Segment(1, "1+000", "1+158.8", "158.8"), Segment(1, "1+158.8", "1+220.2", "61.4")));

        Assert.Equal("开挖220.2米", ruler.CompleteText!.Value);
        Assert.Equal("剩余779.8米", ruler.UnCompleteText!.Value);
    }

    /// <summary>
    /// Digits past the seventh are rounded and filled with zeros, as in 123456789 to 123456800. A
    /// tiny negative value reads "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(300f, "300")]
    [InlineData(0.5f, "0.5")]
    [InlineData(220.20001f, "220.2")]
    [InlineData(0f, "0")]
    [InlineData(-0.00000001f, "0")]
    [InlineData(-12.25f, "-12.25")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(123456789f, "123456800")]
    [InlineData(0.000125f, "0.000125")]
    public void Lengths_are_written_with_at_most_seven_significant_digits_and_no_exponent(float value, string expected)
    {
        Assert.Equal(expected, UI_BIMTunnel3D.Shortest(value));
    }

    [Fact]
    public void Every_sum_of_one_decimal_lengths_reads_as_its_decimal_sum()
    {
        // Before, about a fifth of such sums showed noise ("220.20001"), and sums of single-precision values still
        // would in their seventh digit ("9052.801").
        var ruler = new SceneObject(UI_BIMTunnel3D.NAME).AddComponent<UI_BIMTunnel3D>();
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        // The fixed seed repeats the same pairs on each run, so a failure can be reproduced.
        var random = new Random(20261231);
        for (var i = 0; i < 10_000; i++)
        {
            // Both lengths stay below 10,000, so the remainder of the 30,000 metre tunnel stays
            // positive and each result fits in seven significant digits.
            var a = random.Next(0, 100_000) / 10m;
            var b = random.Next(0, 100_000) / 10m;
            var summary = Summary(Entry("0+000", "30+000", Segment(1, "0+000", "0+001", a.ToString(invariant)), Segment(1, "0+001", "0+002", b.ToString(invariant))));

            // The same ruler is prepared again for each pair, so the totals must restart from zero
            // on each call. The sums come from the length strings, as the piles here span a single
            // metre each.
            Assert.True(ruler.PrepareTunnel3DData(summary.result!));

            Assert.Equal((a + b).ToString("0.#", invariant), UI_BIMTunnel3D.Shortest(ruler.Info.CompletePile));
            Assert.Equal((30_000m - a - b).ToString("0.#", invariant), UI_BIMTunnel3D.Shortest(ruler.Info.UnCompletePile));
        }
    }

    /// <summary>
    /// Type 1 gives 100 + 20.5 = 120.5, leaving 879.5 of 1000. The two entries share their piles,
    /// and the total length is not doubled.
    /// </summary>
    [Fact]
    public void Only_upper_heading_segments_count_and_those_of_every_entry_do()
    {
        var ruler = Open(
            Pivot(),
            Entry("1+000", "2+000", Segment(1, "1+000", "1+100", "100"), Segment(2, "1+000", "1+400", "400"), Segment(4, "1+000", "1+050", "50")),
            Entry("1+000", "2+000", Segment(1, "1+500", "1+520.5", "20.5"), Segment(3, "1+000", "1+300", "300")));

        Assert.Equal(120.5f, ruler.Info.CompletePile);
        Assert.Equal(879.5f, ruler.Info.UnCompletePile);
        Assert.Equal((1000f, 2000f, "K"), (ruler.Info.TotalStartPile, ruler.Info.TotalEndPile, ruler.Info.PilePrefix));
    }

    /// <summary>
    /// The unreadable length is skipped on its own; the next segment still adds its 50.
    /// </summary>
    [Fact]
    public void A_length_that_is_not_a_number_is_reported_and_adds_nothing()
    {
        var ruler = Open(Pivot(), Entry("1+000", "2+000", Segment(1, "1+000", "1+100", "一百"), Segment(1, "1+100", "1+150", "50")));

        Assert.Equal(50f, ruler.Info.CompletePile);
        Assert.Contains(_module.Log.Messages(LogLevel.Information), m => m.Contains("一百", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_summary_is_reported_and_leaves_the_ruler_alone()
    {
        var pivot = Pivot();
        var ruler = Open(pivot);

        Assert.Contains("TunnelBuildSummaryResult lenght is 0!", _module.Log.Messages(LogLevel.Information));
        Assert.Equal(7, Z(pivot, "Complete"));
        Assert.Empty(ruler.Splits);
    }

    /// <summary>
    /// The bare pivot has no marker parent either, so no copies are made although the template is
    /// set.
    /// </summary>
    [Fact]
    public void Missing_nodes_are_skipped()
    {
        var pivot = new SceneObject("TunnelInfo").Transform;
        var ruler = Open(pivot, Entry("1+000", "2+000"));

        Assert.Null(ruler.StartPileText);
        Assert.Empty(ruler.Splits);
        Assert.Empty(_module.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Forward asks whether first &lt;= second, reverse whether first &gt;= second; equal piles
    /// pass in the forward case.
    /// </summary>
    [Theory]
    [InlineData("1+200", "1+300", true, true)]
    [InlineData("1+300", "1+300", true, true)]
    [InlineData("1+400", "1+300", true, false)]
    [InlineData("1+400", "1+300", false, true)]
    [InlineData("1+200", "1+300", false, false)]
    public void Piles_compare_by_value_in_the_tunnel_direction(string first, string second, bool forward, bool expected)
    {
        Assert.Equal(expected, UI_BIMTunnel3D.CompareNumPlie(first, second, forward));
    }

    [Theory]
    [InlineData("", "1+000", "<color=red>fPlie ()is empty or null </color>")]
    [InlineData(null, "1+000", "<color=red>fPlie ()is empty or null </color>")]
    [InlineData("1+000", "", "<color=red>sPlie ()is empty or null</color>")]
    public void Comparing_an_empty_pile_is_reported_and_false(string? first, string? second, string message)
    {
        Assert.False(UI_BIMTunnel3D.CompareNumPlie(first, second, true));
        Assert.Contains(message, _module.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void Comparing_a_pile_without_its_plus_is_a_warning_and_false()
    {
        Assert.False(UI_BIMTunnel3D.CompareNumPlie("1200", "1+300", true));
        Assert.Contains("Piles is not correct!1200", _module.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The value is the first part times 1000 plus the second. A bad part counts as zero and logs a
    /// warning while the other part still counts, so "K1" and "250" give 250.
    /// </summary>
    [Fact]
    public void Values_of_pile_parts_that_do_not_parse_count_as_zero()
    {
        Assert.Equal(1250f, UI_BIMTunnel3D.GetNum(["1", "250"]));
        Assert.Equal(250f, UI_BIMTunnel3D.GetNum(["K1", "250"]));
        Assert.Equal(1000f, UI_BIMTunnel3D.GetNum(["1", "x"]));
        Assert.Equal(["Piles1 is not correct!K1", "Piles2 is not correct!x"], _module.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The result is signed, second minus first. Unlike GetNum, one bad part makes the whole result
    /// zero: "K1+200" to "1+500" gives 0, not 1500 - 200 = 1300.
    /// </summary>
    [Theory]
    [InlineData("1+200", "1+500", 300f, null)]
    [InlineData("2+000", "1+700", -300f, null)]
    [InlineData("1200", "1+500", 0f, "Piles is not correct!1200")]
    [InlineData("K1+200", "1+500", 0f, "Piles1 is not correct!K1")]
    [InlineData("1+200", "1+5x", 0f, "Piles2 is not correct!5x")]
    public void The_length_between_two_piles_is_their_difference_or_zero_when_one_is_not_a_pile(string from, string to, float expected, string? warning)
    {
        Assert.Equal(expected, UI_BIMTunnel3D.CalculatePileToLength([from, to]));
        Assert.Equal(warning is null ? [] : [warning], _module.Log.Messages(LogLevel.Warning));
    }
}
