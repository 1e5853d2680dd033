using Vexel.App.Demo;
using Vexel.Runtime.Raylib;
using Vexel.Runtime.Raylib.UI;
using Vexel.Runtime.Timing;
using Vexel.Runtime.UI;

namespace Vexel.App.Tests.Text;

/// <summary>
/// The demo's dialogue band and key lines are overlay text, and the dialogue carries the host's Chinese (organisation
/// and project names): the window must draw them with the UI's Chinese-capable fonts, not a Latin-only bitmap font
/// that turns every such character into a question mark.
/// </summary>
public sealed class OverlayTextTests
{
    private const string BandLine = "host > module   InitOrganization  9000#@{\"organ_id\":1,\"organ\":\"云岭隧道项目部\",\"children\":[]}";

    [Fact]
    public void The_hosts_overlay_text_is_drawn_with_the_UI_fonts()
    {
        using var host = DesktopHost.Start(new DesktopHostOptions { Headless = true, Clock = new SteppingClock() })!;

        var drawer = Assert.IsType<UiFontTextDrawer>(host.Ui.TextDrawer);
        Assert.Same(host.Ui.TextDrawer, host.Backend.TextDrawer);
        Assert.Same(UiFont.Default, drawer.FontsOf(DemoConsole.FONT));
    }

    [Theory]
    [InlineData(13f)]
    [InlineData(18f)]
    [InlineData(23f)]
    public void Every_character_of_a_band_line_is_placed_in_a_font_that_has_its_glyph(float size)
    {
        var fonts = UiFont.Default;
        Assert.True(fonts.Primary.HasOutlines, "the Chinese-capable font .ci/install provides is missing: " + fonts.Primary.Name);

        var placed = UiFontTextDrawer.Layout(fonts, BandLine, size);

        Assert.Equal(BandLine.EnumerateRunes().Count(), placed.Count);
        Assert.All(placed, g => Assert.True(g.Font.HasGlyph(g.Codepoint), char.ConvertFromUtf32(g.Codepoint)));
        // Whole pixels, left to right on one line, and a Chinese character about a full em wide.
        Assert.All(placed, g => Assert.Equal(MathF.Round(g.X), g.X));
        Assert.All(placed, g => Assert.Equal(0f, g.Y));
        for (var i = 1; i < placed.Count; i++)
        {
            Assert.True(placed[i].X > placed[i - 1].X, $"glyph {i} does not advance");
        }

        var ideograph = placed.FindIndex(g => g.Codepoint == '云');
        Assert.InRange(placed[ideograph + 1].X - placed[ideograph].X, size * 0.8f, size * 1.2f);
    }

    [Fact]
    public void A_line_break_starts_the_next_line_at_the_left_below_the_first()
    {
        var placed = UiFontTextDrawer.Layout(UiFont.Default, "项目\n隧道", 18f);

        Assert.Equal(4, placed.Count);
        Assert.Equal(0f, placed[2].X);
        Assert.True(placed[2].Y >= 18f, "the second line overlaps the first");
        Assert.Equal(placed[2].Y, placed[3].Y);
    }

    [Fact]
    public void A_band_line_of_Chinese_is_cut_to_the_width_of_the_band_and_a_Latin_one_that_fits_is_left_whole()
    {
        var chinese = "host > module   " + string.Concat(Enumerable.Repeat("云岭隧道项目部", 20));
        const string latin = "module > host   EnterSecondScene  7#@1";

        var cut = DemoTextWidth.Fit(chinese, 600f, 18f);

        Assert.EndsWith("...", cut, StringComparison.Ordinal);
        Assert.StartsWith("host > module   云岭", cut, StringComparison.Ordinal);
        Assert.InRange(DemoTextWidth.Of(cut, 18f), 560f, 600f);
        Assert.Same(latin, DemoTextWidth.Fit(latin, 600f, 18f));
    }
}
