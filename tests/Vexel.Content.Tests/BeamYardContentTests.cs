/*
 * Compares the bed count written in the dataset's groups.json with BeamYardModel.BedCount, so the
 * card and the generated model cannot drift apart unnoticed.
 */
using System.Text.Json;
using Vexel.Content.Generators.Beam;
using Vexel.Content.Tests.Support;

namespace Vexel.Content.Tests;

/// <summary>The beam yard's project card tells as many casting beds as its model has.</summary>
public sealed class BeamYardContentTests
{
    [Fact]
    public void The_demo_yards_card_counts_the_beds_of_its_model()
    {
        using var groups = JsonDocument.Parse(File.ReadAllText(Path.Combine(SourceTree.Repository(), "src", "Vexel.Content", "Dataset", "groups.json")));
        var cards = groups.RootElement.EnumerateArray().SelectMany(g => g.GetProperty("extra").EnumerateArray())
            .Where(p => p.GetProperty("project_vexel").GetString() == "beam_yard_1").ToList();
        // Assert.All passes on an empty list, so without this check a renamed project would let
        // the test succeed having compared nothing.
        Assert.NotEmpty(cards);
        Assert.All(cards, c => Assert.Equal(BeamYardModel.BedCount.ToString(System.Globalization.CultureInfo.InvariantCulture), c.GetProperty("project_bed").GetString()));
    }
}
