using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using static Vexel3D.Tests.Tunnel.TunnelFixtures;

namespace Vexel3D.Tests.Tunnel;

/// <summary>The tunnel's progress legend: metres per part from the summary, and the filter over the laid-out parts.</summary>
public sealed class TunnelProgressLegendTests : IDisposable
{
    private readonly ModuleWorld _module = new(startModule: true);
    private readonly BIMTunnelView _view;

    public TunnelProgressLegendTests()
    {
        _view = _module.Framework.Views.Values.OfType<BIMTunnelView>().Single();
    }

    public void Dispose() => _module.Dispose();

    [Fact]
    public void Each_part_counts_its_built_metres_out_of_the_tunnels_length_for_either_direction()
    {
        var forward = Entry("20+100", "20+900", Segment(1, "20+100", "20+520"), Segment(2, "20+100", "20+460"), Segment(3, "20+100", "20+250"), Segment(3, "20+270", "20+400"));
        Assert.Equal(
            [new ProgressRow(1, "上导", 420, 800), new ProgressRow(2, "下导", 360, 800), new ProgressRow(3, "仰拱", 280, 800), new ProgressRow(4, "二衬", 0, 800)],
            TunnelProgressLegend.Rows(forward));

        // A tunnel dug from its higher pile down counts the same way; a segment past the end is capped at the length.
        var reverse = Entry("35+600", "34+900", Segment(1, "35+600", "35+180"), Segment(4, "36+000", "34+000"));
        Assert.Equal([420, 0, 0, 700], TunnelProgressLegend.Rows(reverse).Select(r => r.Finished));
        Assert.All(TunnelProgressLegend.Rows(null), r => Assert.Equal((0, 0), (r.Finished, r.Total)));
    }

    [Theory]
    [InlineData("CZS_1", 1)]
    [InlineData("CZX", 2)]
    [InlineData("YGGJ_2", 3)]
    [InlineData("ECGJ", 4)]
    [InlineData("PSG", 0)]
    public void Laid_out_nodes_belong_to_the_part_type_that_builds_them(string node, int kind) => Assert.Equal(kind, TunnelProgressLegend.KindOf(node));

    [Fact]
    public void The_filter_shows_one_part_or_only_the_rock_still_to_dig_and_a_new_layout_keeps_it()
    {
        _view.SendEvent(QEventID.OpenBIMTunnelView, new BIMTunnelConfig());
        _view.OnLoaded(Model());
        var summary = Summary(Entry("1+000", "2+000", Segment(1, "1+000", "1+600"), Segment(4, "1+000", "1+200")));
        _view.SendEvent(QEventID.OnTunnelProgressLoad, summary);

        _view.SendEvent(QEventID.ProgressFilter, "4");
        Assert.True(Drawn(Part("EC")));
        Assert.False(Drawn(Part("CZS")) || Drawn(_view.LaidOutRock!.Transform));

        _view.SendEvent(QEventID.ProgressFilter, "#@1");
        Assert.False(Drawn(Part("CZS")) || Drawn(Part("EC")));
        Assert.True(Drawn(_view.LaidOutRock!.Transform));

        // The layout is made again for a new summary; the filter in force applies to it too.
        _view.SendEvent(QEventID.OnTunnelProgressLoad, summary);
        Assert.False(Drawn(Part("CZS")));
        Assert.Equal(new ProgressFilter(null, true), _view.Legend.Filter);

        _view.SendEvent(QEventID.ProgressFilter, string.Empty);
        Assert.True(Drawn(Part("CZS")) && Drawn(Part("EC")) && Drawn(_view.LaidOutRock!.Transform));
    }

    private Transform Part(string code) => BIMTunnelView.GetPartNode(_view.LaidOutTunnel!.Transform, code)!;

    // Whether any renderer of the node or below it draws; a part with no piece at all counts as not drawn.
    private static bool Drawn(Transform node) => node.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Any(r => r.Enabled);
}
