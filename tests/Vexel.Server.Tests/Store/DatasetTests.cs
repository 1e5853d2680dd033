/*
 * Checks SupervisionDataset.Load on two kinds of input. The shipped folder must hold the variety
 * of projects, tunnels and bridges listed here, and its project cards must agree with the tunnel
 * summaries or inspection marks behind them. A scratch folder is used for malformed and missing
 * files. GlobalPile turns pile strings into metres so that they can be ordered and subtracted.
 */
using System.Text.Json;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>The dataset folder the stores are seeded from, read before any engine sees it.</summary>
public sealed class DatasetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a malformed file from one case is not
    /// there for the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vexel-dataset-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_dataset_has_projects_of_every_kind_all_tagged_and_bridges_tunnels_and_inspections()
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        var projects = dataset.Groups.SelectMany(g => g.Extra).ToList();

        Assert.Single(dataset.Organizations);
        Assert.All(dataset.Groups, g => Assert.Equal(dataset.Organizations[0].OrganId, g.OrganNode));
        // The sorted distinct kinds must equal this list, so a missing kind fails and so does a
        // new one.
        Assert.Equal([0, 1, 2, 3], projects.Select(p => p.ProjectUnitType).Distinct().Order());
        Assert.True(dataset.Groups.Count >= 3);
        Assert.Contains(projects, p => !p.IsShow);
        // At least one project id occurs in several entries, which is why the card test below
        // removes duplicates by id.
        Assert.Contains(projects.GroupBy(p => p.ProjectUnitId), same => same.Count() > 1);
        using var tags = JsonDocument.Parse(File.ReadAllText(Path.Combine(SupervisionDataset.DefaultFolder, "tags.json")));
        var tagKeys = tags.RootElement.GetProperty("arrayData").EnumerateArray().Select(t => t.GetProperty("project_vexel").GetString()).ToList();
        // Every project has its location, so a normal demo run warns of none; the panel's warning for a project
        // without one is shown by the module's own fixture.
        Assert.All(projects, p => Assert.Contains(p.ProjectVexel, tagKeys));
        // Assert.All passes on an empty list; the two checks on IsDone below are what require
        // bridges with units to exist.
        Assert.All(dataset.Bridges, b => Assert.Contains(projects, p => p.ProjectUnitId == b.ProjectUnitId && p.ProjectUnitType == 2));
        Assert.All(dataset.Tunnels, t => Assert.Contains(projects, p => p.ProjectUnitId == t.ProjectUnitId && p.ProjectUnitType == 1));
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => u.IsDone);
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => !u.IsDone);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 1);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 2);
        // A forward and a reverse tunnel, each with more than one summary entry, and a tunnel without a configuration.
        Assert.Contains(dataset.TunnelSummaries.GroupBy(t => t.TunnelId), same => same.Count() > 1);
        // Direction comes from the order of the piles: 1+000 to 2+500 runs forward, 2+500 to 1+000
        // in reverse.
        Assert.Contains(dataset.TunnelSummaries, t => GlobalPile(t.PileStart) < GlobalPile(t.PileEnd));
        Assert.Contains(dataset.TunnelSummaries, t => GlobalPile(t.PileStart) > GlobalPile(t.PileEnd));
        Assert.Equal([1, 2, 3, 4], dataset.TunnelSummaries.SelectMany(t => t.Extra).Select(s => s.LocationType).Distinct().Order());
        Assert.Contains(dataset.Tunnels, t => string.IsNullOrEmpty(t.SubUrlConfig));
        // The tunnel's own start and end are wrapped as one more entry so they pass through the
        // same check as its sections. GlobalPile gives -1 for a string it cannot read, which fails
        // here.
        Assert.All(dataset.TunnelSummaries.SelectMany(t => t.Extra.Append(new() { LocationStart = t.PileStart, LocationEnd = t.PileEnd })),
            s => Assert.True(GlobalPile(s.LocationStart) >= 0 && GlobalPile(s.LocationEnd) >= 0, "pile strings are kilometres + metres without a prefix"));
    }

    [Fact]
    public void Every_project_card_tells_the_chainages_and_length_of_the_model_it_opens()
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        // Only tunnel (1) and bridge (2) projects are compared with a model. DistinctBy keeps the
        // first entry of an id, so later entries with the same id are not compared.
        var cards = dataset.Groups.SelectMany(g => g.Extra).Where(p => p.ProjectUnitType is 1 or 2).DistinctBy(p => p.ProjectUnitId).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            string prefix, start, end;
            if (card.ProjectUnitType == 1)
            {
                // The tunnel scene lays out the project's first tunnel, so its summary is what the card must tell.
                var tunnel = dataset.Tunnels.First(t => t.ProjectUnitId == card.ProjectUnitId);
                // First throws when the project has no tunnel or the tunnel no summary, so a card
                // without a model fails the test.
                var summary = dataset.TunnelSummaries.First(s => s.TunnelId == tunnel.TunnelId);
                (prefix, start, end) = (summary.PileUnitPrefix, summary.PileStart, summary.PileEnd);
                // A tunnel card's length is checked twice: against the summary's text here, and
                // against the distance between its piles below.
                Assert.Equal(summary.PileLength, card.ProjectLength);
            }
            else
            {
                // A bridge project's piles run from the first to the last pile of its bridges' marks.
                var spans = dataset.Inspections.Where(i => i.ProjectUnitType == 2 && dataset.Bridges.Any(b => b.ProjectUnitId == card.ProjectUnitId && b.VexelFlag == i.VexelFlag)).ToList();
                // Keeps the lookups of the lowest start and highest end from running on an empty
                // list.
                Assert.NotEmpty(spans);
                (prefix, start, end) = ("K", spans.MinBy(i => GlobalPile(i.PileStart))!.PileStart, spans.MaxBy(i => GlobalPile(i.PileEnd))!.PileEnd);
            }

            var name = card.ProjectUnitName;
            // Compares the texts, not the positions: "1+50" and "1+050" are the same place but
            // would fail.
            Assert.True((prefix, start, end) == (card.ProjectPilePrefix, card.ProjectPileStart, card.ProjectPileEnd), $"{name}: card {card.ProjectPilePrefix}{card.ProjectPileStart} to {card.ProjectPilePrefix}{card.ProjectPileEnd}, model {prefix}{start} to {prefix}{end}");
            // Abs covers reverse tunnels: 2+500 to 1+000 gives "1500". The card must use this
            // plain invariant form, without separators or trailing zeros.
            Assert.Equal(Math.Abs(GlobalPile(end) - GlobalPile(start)).ToString(System.Globalization.CultureInfo.InvariantCulture), card.ProjectLength);
        }
    }

    /// <summary>
    /// Metres from a "kilometres+metres" text: "12+345.5" gives 12 * 1000 + 345.5 = 12345.5.
    /// Anything without exactly two numeric parts gives -1, such as "K12+345", whose prefix does
    /// not parse.
    /// </summary>
    private static double GlobalPile(string pile)
    {
        var parts = pile.Split('+');
        return parts.Length == 2 && double.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var km)
            && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? km * 1000 + m : -1;
    }

    [Theory]
    [InlineData("bridges.json", """[{"bridge_id":1},{"bridge_id":1}]""", "bridge_id 1 appears more than once")]
    [InlineData("groups.json", """{"organ_id":1}""", "groups.json")]
    [InlineData("tunnels.json", """[{"tunnel_id":"seven"}]""", "tunnels.json")]
    [InlineData("inspections.json", """[null]""", "expected an array of objects")]
    [InlineData("tunnel_summaries.json", """[{"tunnel_id":1,""", "tunnel_summaries.json")]
    public void A_malformed_dataset_file_stops_the_load_with_a_message_naming_it(string file, string text, string expected)
    {
        // This is the folder's only file, and missing files load as empty sets, so the error must
        // come from the text written here.
        File.WriteAllText(Path.Combine(_folder, file), text);

        var error = Assert.Throws<DatasetException>(() => SupervisionDataset.Load(_folder));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_dataset_folder_is_reported_and_missing_files_are_empty_sets()
    {
        // A missing folder is an error, while an existing folder without files loads as an empty
        // dataset.
        Assert.Throws<DatasetException>(() => SupervisionDataset.Load(Path.Combine(_folder, "nowhere")));

        var empty = SupervisionDataset.Load(_folder);

        Assert.Empty(empty.Groups);
        Assert.Empty(empty.Bridges);
    }
}
