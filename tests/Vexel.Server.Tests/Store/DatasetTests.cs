/*
 * Checks the loading of the seed dataset without a database. One test reads the shipped folder and
 * pins the variety of records in it, so that trimming the data cannot silently remove a case. The
 * others load a scratch folder, empty or holding one malformed file, and check the error or the
 * empty result.
 */
using System.Text.Json;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>The dataset folder the stores are seeded from, read before any engine sees it.</summary>
public sealed class DatasetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets an empty folder and a
    /// malformed file never reaches another case.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vexel-dataset-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_dataset_has_projects_of_every_kind_tagged_but_one_and_bridges_tunnels_and_inspections()
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        var projects = dataset.Groups.SelectMany(g => g.Extra).ToList();

        Assert.Single(dataset.Organizations);
        // Index 0 is valid because the line before requires exactly one organization.
        Assert.All(dataset.Groups, g => Assert.Equal(dataset.Organizations[0].OrganId, g.OrganNode));
        Assert.Equal([0, 1, 2, 3], projects.Select(p => p.ProjectUnitType).Distinct().Order());
        Assert.True(dataset.Groups.Count >= 3);
        Assert.Contains(projects, p => !p.IsShow);
        // At least one project id must occur in more than one entry, so ids are not unique across
        // the groups.
        Assert.Contains(projects.GroupBy(p => p.ProjectUnitId), same => same.Count() > 1);
        using var tags = JsonDocument.Parse(File.ReadAllText(Path.Combine(SupervisionDataset.DefaultFolder, "tags.json")));
        var tagKeys = tags.RootElement.GetProperty("arrayData").EnumerateArray().Select(t => t.GetProperty("project_vexel").GetString()).ToList();
        // One project is deliberately left without a location, as real organizations have them.
        Assert.Equal(["service_area_north"], projects.Select(p => p.ProjectVexel).Where(v => !tagKeys.Contains(v)));
        // Ties records to the kind of their project: bridges need an entry of type 2 with the same
        // id, and tunnels one of type 1.
        Assert.All(dataset.Bridges, b => Assert.Contains(projects, p => p.ProjectUnitId == b.ProjectUnitId && p.ProjectUnitType == 2));
        Assert.All(dataset.Tunnels, t => Assert.Contains(projects, p => p.ProjectUnitId == t.ProjectUnitId && p.ProjectUnitType == 1));
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => u.IsDone);
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => !u.IsDone);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 1);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 2);
        // A forward and a reverse tunnel, each with more than one summary entry, and a tunnel without a configuration.
        Assert.Contains(dataset.TunnelSummaries.GroupBy(t => t.TunnelId), same => same.Count() > 1);
        // Direction follows from the order of the piles: 12+500 to 13+000 runs from 12,500 to
        // 13,000 and is forward, and swapping the ends makes it reverse.
        Assert.Contains(dataset.TunnelSummaries, t => GlobalPile(t.PileStart) < GlobalPile(t.PileEnd));
        Assert.Contains(dataset.TunnelSummaries, t => GlobalPile(t.PileStart) > GlobalPile(t.PileEnd));
        Assert.Equal([1, 2, 3, 4], dataset.TunnelSummaries.SelectMany(t => t.Extra).Select(s => s.LocationType).Distinct().Order());
        Assert.Contains(dataset.Tunnels, t => string.IsNullOrEmpty(t.SubUrlConfig));
        // Appends the tunnel's own start and end as one more section, so a single check covers
        // both levels. It also rules out malformed piles, whose -1 could have satisfied the
        // comparisons above.
        Assert.All(dataset.TunnelSummaries.SelectMany(t => t.Extra.Append(new() { LocationStart = t.PileStart, LocationEnd = t.PileEnd })),
            s => Assert.True(GlobalPile(s.LocationStart) >= 0 && GlobalPile(s.LocationEnd) >= 0, "pile strings are kilometres + metres without a prefix"));
    }

    /// <summary>
    /// Turns a pile into metres: "12+345.5" gives 12 * 1000 + 345.5 = 12345.5. Text without exactly
    /// one plus sign, or with a part that is not a number, such as "K12+345", gives -1. The
    /// invariant culture keeps the decimal point independent of the machine.
    /// </summary>
    private static double GlobalPile(string pile)
    {
        var parts = pile.Split('+');
        return parts.Length == 2 && double.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var km)
            && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? km * 1000 + m : -1;
    }

    /// <summary>
    /// The cases cover a duplicate key, an object in place of an array, a value of the wrong type,
    /// a null element and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("bridges.json", """[{"bridge_id":1},{"bridge_id":1}]""", "bridge_id 1 appears more than once")]
    [InlineData("groups.json", """{"organ_id":1}""", "groups.json")]
    [InlineData("tunnels.json", """[{"tunnel_id":"seven"}]""", "tunnels.json")]
    [InlineData("inspections.json", """[null]""", "expected an array of objects")]
    [InlineData("tunnel_summaries.json", """[{"tunnel_id":1,""", "tunnel_summaries.json")]
    public void A_malformed_dataset_file_stops_the_load_with_a_message_naming_it(string file, string text, string expected)
    {
        // The folder's only file is the malformed one, and absent files load as empty sets, so the
        // error can come from nothing else.
        File.WriteAllText(Path.Combine(_folder, file), text);

        var error = Assert.Throws<DatasetException>(() => SupervisionDataset.Load(_folder));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_dataset_folder_is_reported_and_missing_files_are_empty_sets()
    {
        Assert.Throws<DatasetException>(() => SupervisionDataset.Load(Path.Combine(_folder, "nowhere")));

        // This folder exists but is empty, unlike the path above: a missing folder is an error,
        // missing files are not.
        var empty = SupervisionDataset.Load(_folder);

        Assert.Empty(empty.Groups);
        Assert.Empty(empty.Bridges);
    }
}
