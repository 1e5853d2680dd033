/*
 * Checks how DemoKeys.Lines packs the short key hints, three spaces apart, into lines of limited
 * length.
 */
using Vexel.App.Demo;

namespace Vexel.App.Tests.Demo;

public sealed class DemoKeysTests
{
    [Theory]
    [InlineData(92)]
    [InlineData(120)]
    public void Beside_the_side_list_of_a_1280_pixel_window_every_key_fits_in_two_lines(int maxChars)
    {
        var lines = DemoKeys.Lines(maxChars, DemoKeys.ShortItems());

        Assert.InRange(lines.Count, 1, 2);
        Assert.All(lines, line => Assert.True(line.Length <= maxChars, line));
        var shown = string.Join("   ", lines);
        // The short hints name this key only as "Enter", so the full name from DemoKeys.All would
        // not be found.
        Assert.All(DemoKeys.All, key => Assert.Contains(key.Keys == "Enter or `" ? "Enter" : key.Keys, shown, StringComparison.Ordinal));
    }

    [Fact]
    public void The_keys_overlay_is_itself_named_first_so_a_narrow_window_still_shows_how_to_reach_it()
    {
        var lines = DemoKeys.Lines(30, DemoKeys.ShortItems());

        Assert.True(lines.Count > 2);
        Assert.StartsWith("? keys", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Items_are_never_split_across_lines()
    {
        var items = DemoKeys.ShortItems().ToList();
        var lines = DemoKeys.Lines(25, items);

        // Splitting at the separator must give back the same items in the same order, which also
        // requires that no item contains three spaces itself.
        Assert.Equal(items, lines.SelectMany(l => l.Split("   ")).ToList());
    }
}
