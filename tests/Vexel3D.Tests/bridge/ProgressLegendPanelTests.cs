/*
 * Builds the progress legend panel from its template and checks what it shows and what it sends.
 * The constructor takes the recorder from a UI content world; clicks on the panel raise
 * ProgressFilter events, which the recorder keeps and the test reads back. The UI manager has to
 * exist before a panel is clicked, so each test touches it first. xUnit makes a new instance per
 * test, so the world and its recorded events are not shared between tests.
 */
using Vexel.Runtime.UI;
using Vexel3D.Tests.Ui.Support;

namespace Vexel3D.Tests.Bridge;

/// <summary>The progress legend panel made from its real template: its rows, its total and what its clicks ask for.</summary>
public sealed class ProgressLegendPanelTests : IDisposable
{
    private readonly UiContentWorld _world = new();
    private readonly Recorder _events;

    public ProgressLegendPanelTests()
    {
        _events = _world.Startup.Events;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_panel_shows_a_row_per_kind_and_a_click_asks_for_that_kind_alone()
    {
        // Panels send through the UI manager, which comes into being at its first use.
        Assert.NotNull(UIManager.Instance);
        var data = new ProgressLegendData { rows = [new ProgressRow(1, "桩基", 3, 4), new ProgressRow(0, "桥面", 0, 2)], filter = new ProgressFilter(1, false) };
        var panel = BridgeTemplates.Panel<UI_ProgressLegend>(UI_ProgressLegend.NAME, data);

        Assert.Equal(2, panel.Rows.Count);
        Assert.Equal(["桩基", "3 / 4"], Texts(panel.Rows[0]));
        // The bar's right anchor is the row's share: 3 of 4 gives 0.75.
        Assert.Equal(0.75f, ((RectTransform)panel.Rows[0].Transform.Find("Image_Bar")!).AnchorMax.X);
        Assert.Equal("合计  3 / 6  50%", panel.Text_Total!.Value);
        Assert.Equal(UI_ProgressLegend.UNFINISHED_ONLY, panel.Button_Unfinished!.GetComponentInChildren<Text>()!.Value);

        _events.Received.Clear();
        panel.Rows[0].OnClick.Invoke();
        panel.Rows[1].OnClick.Invoke();
        panel.Button_Unfinished.OnClick.Invoke();
        // The panel holds kind 1 throughout, because nothing answers its requests with new data.
        // Clicking the chosen kind therefore asks for no kind, clicking another asks for that one,
        // and the button flips the switch but keeps kind 1.
        Assert.Equal(
            [new ProgressFilter(null, false), new ProgressFilter(0, false), new ProgressFilter(1, true)],
            _events.Received.Where(r => r.Id == (int)QEventID.ProgressFilter).Select(r => r.Body).Cast<ProgressFilter>());

        // Refilling the same panel must replace the two old rows, which Assert.Single proves
        // below.
        panel.SetData(new ProgressLegendData { unit = "米", rows = [new ProgressRow(2, "下导", 360, 800)], filter = new ProgressFilter(null, true) });
        Assert.Equal(["下导", "360 / 800米"], Texts(Assert.Single(panel.Rows)));
        Assert.Equal(UI_ProgressLegend.SHOW_ALL, panel.Button_Unfinished.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_tunnels_parts_measure_one_length_so_their_total_is_a_share_not_a_sum_of_metres()
    {
        Assert.NotNull(UIManager.Instance);
        var rows = new List<ProgressRow> { new(1, "上导", 420, 800), new(2, "下导", 360, 800), new(3, "仰拱", 280, 800), new(4, "二衬", 0, 800) };
        var panel = BridgeTemplates.Panel<UI_ProgressLegend>(UI_ProgressLegend.NAME, new ProgressLegendData { unit = "米", rows = rows, totalAsShare = true });

        // The share is (420 + 360 + 280 + 0) / (4 x 800) = 1060 / 3200, or 33%.
        Assert.Equal("合计  33%", panel.Text_Total!.Value);
        Assert.Equal(["上导", "420 / 800米"], Texts(panel.Rows[0]));

        // Units of a bridge are counted, and their sum is a count: it stays beside the share.
        panel.SetData(new ProgressLegendData { rows = rows });
        Assert.Equal("合计  1060 / 3200  33%", panel.Text_Total!.Value);
    }

    private static string[] Texts(Button row) => [.. row.GetComponentsInChildren<Text>().Select(t => t.Value)];
}
