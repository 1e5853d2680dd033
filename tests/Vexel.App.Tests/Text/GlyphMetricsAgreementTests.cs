using Vexel.Runtime.Raylib.UI;
using Vexel.Runtime.UI;

namespace Vexel.App.Tests.Text;

/// <summary>
/// The runtime lays text out with its own TrueType reader while the window draws glyphs from atlases raylib
/// rasterises: over the shipped Chinese font both must agree on advances and on where the line's glyphs sit, or
/// laid-out text would drift from the glyphs drawn (cut words, misplaced cursors, clipped last lines).
/// </summary>
public sealed class GlyphMetricsAgreementTests
{
    // The panels' own characters: Latin figures and piles, and the Chinese of titles, figures and buttons.
    private const string Sample = "H K12+300 ZK20+900 0123456789 / % Vexel3D 项目位置全部标段起始桩号终止桩号总长度米台座数量个梁片总数进入模型构件类型桥面施工进度合计只看未完成";

    public static TheoryData<int> Sizes => [13, 16, 21, 32, 48];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Advances_and_the_baseline_agree_within_a_pixel_at_the_sizes_the_panels_use(int size)
    {
        var font = UiFont.Default.Primary;
        Assert.True(font.HasOutlines, "the Chinese-capable font .ci/install provides is missing: " + font.Name);
        var codepoints = Sample.EnumerateRunes().Select(r => r.Value).Where(c => c != ' ').Distinct().ToArray();
        Assert.All(codepoints, c => Assert.True(font.HasGlyph(c), char.ConvertFromUtf32(c)));

        var atlas = RaylibFontMetrics.Measure(File.ReadAllBytes(font.Path!), size, codepoints);
        Assert.NotNull(atlas);
        foreach (var glyph in atlas)
        {
            // raylib truncates advances to whole pixels; ours are exact.
            var ours = font.Advance(glyph.Codepoint) * size;
            Assert.InRange(glyph.Advance, MathF.Floor(ours) - 1, MathF.Ceiling(ours) + 1);
        }

        // Both put a line's top at the ascent above the baseline: a capital and a figure rest on the baseline.
        var baseline = font.Ascent * size;
        foreach (var c in "HK0")
        {
            var glyph = atlas.Single(g => g.Codepoint == c);
            Assert.True(Math.Abs(glyph.OffsetY + glyph.Height - baseline) <= 1.5f, $"{(char)c}: atlas baseline {glyph.OffsetY + glyph.Height} (offset {glyph.OffsetY}, height {glyph.Height}), ours {baseline}");
        }

        // And a line spans the ascent and descent, the size the atlas is rasterised for.
        Assert.Equal(1f, font.Ascent + font.Descent, 3);
    }

    [Fact]
    public void A_string_measures_as_wide_as_the_atlas_advances_add_up()
    {
        var font = UiFont.Default.Primary;
        const int size = 21;
        var text = "清河特大桥 K12+300 进入模型";
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var atlas = RaylibFontMetrics.Measure(File.ReadAllBytes(font.Path!), size, codepoints)!;
        var drawn = atlas.Sum(g => g.Advance);
        var measured = codepoints.Sum(c => font.Advance(c) * size);

        // Truncation loses under a pixel per glyph, never more.
        Assert.InRange(measured - drawn, -1f, codepoints.Length);
    }
}
