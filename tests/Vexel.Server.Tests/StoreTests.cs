/*
 * Tests the shipped dataset, the loading of dataset files and the SQLite store, without needing
 * PostgreSQL. SupervisionDataset.Load reads a folder into record lists, Seed stores them, and the
 * queries read them back. Store tests use an in-memory database or a file under a temporary
 * folder, and the malformed-file tests use that folder as the dataset itself. xUnit creates the
 * class anew for each case, so files written by one case are not seen by another.
 */
using System.Text.Json;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vexel-store-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Checks the links between the dataset's files, which a store does not report on here: groups
    /// point to the one organization, bridges to projects of type 2 and tunnels to projects of type
    /// 1.
    /// </summary>
    [Fact]
    public void The_shipped_dataset_has_projects_of_every_bim_kind_each_with_a_tag_and_bridges_tunnels_and_inspections()
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        var projects = dataset.Groups.SelectMany(g => g.Extra).ToList();

        Assert.Single(dataset.Organizations);
        Assert.All(dataset.Groups, g => Assert.Equal(dataset.Organizations[0].OrganId, g.OrganNode));
        // Distinct and Order reduce the projects to their sorted kinds, so a missing kind and an
        // unexpected fourth one both fail.
        Assert.Equal([1, 2, 3], projects.Select(p => p.ProjectUnitType).Distinct().Order());
        using var tags = JsonDocument.Parse(File.ReadAllText(Path.Combine(SupervisionDataset.DefaultFolder, "tags.json")));
        // The tags are read straight from the JSON file, and each project's ProjectVexel must be
        // among their project_vexel values.
        var tagKeys = tags.RootElement.GetProperty("arrayData").EnumerateArray().Select(t => t.GetProperty("project_vexel").GetString()).ToList();
        Assert.All(projects, p => Assert.Contains(p.ProjectVexel, tagKeys));
        Assert.All(dataset.Bridges, b => Assert.Contains(projects, p => p.ProjectUnitId == b.ProjectUnitId && p.ProjectUnitType == 2));
        Assert.All(dataset.Tunnels, t => Assert.Contains(projects, p => p.ProjectUnitId == t.ProjectUnitId && p.ProjectUnitType == 1));
        // Finished and unfinished units must both occur, so that the data shows either state.
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => u.IsDone);
        Assert.Contains(dataset.Bridges.SelectMany(b => b.Extra), u => !u.IsDone);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 1);
        Assert.Contains(dataset.Inspections, i => i.ProjectUnitType == 2);
        Assert.Single(dataset.TunnelSummaries);
    }

    [Fact]
    public async Task Seeding_again_replaces_the_records_instead_of_adding_to_them()
    {
        // A null path gives an in-memory database. CreateSeeded fills it once, which makes the
        // Seed call below the second seeding.
        using var store = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));

        var bridges = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 1001 }, CancellationToken.None);

        Assert.Equal(2, bridges.Result.Count);
        Assert.Equal(10, bridges.Result[0].Extra.Count);
        Assert.Equal((2, 1, 1, 2), (bridges.TotalCount, bridges.TotalPages, bridges.Page, bridges.PageSize));
    }

    [Fact]
    public async Task A_database_file_keeps_its_records_after_the_store_is_closed()
    {
        // The db subfolder does not exist yet, so CreateSeeded has to create it; SQLite itself
        // does not make missing directories.
        var path = Path.Combine(_folder, "db", "supervision.db");
        using (SqliteSupervisionStore.CreateSeeded(path, SupervisionDataset.DefaultFolder))
        {
        }

        using var reopened = SqliteSupervisionStore.OpenFile(path);
        var tunnels = await reopened.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 3001 }, CancellationToken.None);

        Assert.Equal("云岭隧道左线", Assert.Single(tunnels.Result).TunnelPartName);
    }

    [Fact]
    public async Task Two_in_memory_stores_do_not_share_their_records()
    {
        // Both stores are open at the same time, so an in-memory database shared between
        // connections would show the seeded groups in the empty store.
        using var seeded = SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        using var empty = SqliteSupervisionStore.OpenInMemory();

        var answer = await empty.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 1 }, CancellationToken.None);

        Assert.Empty(answer.Result);
    }

    [Fact]
    public async Task Texts_that_look_like_sql_are_stored_and_answered_as_plain_text()
    {
        // The quote and bracket would close a text literal and start a second statement if the
        // value were pasted into the SQL.
        const string hostile = "x'); DROP TABLE bridge; --";
        using var store = SqliteSupervisionStore.OpenInMemory();
        store.Seed(new SupervisionDataset
        {
            Bridges = [new QueryBridgeBuildResult { BridgeId = 1, ProjectUnitId = 5, BridgePartName = hostile, VexelFlag = "B" }],
        });

        var answer = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 5 }, CancellationToken.None);

        Assert.Equal(hostile, Assert.Single(answer.Result).BridgePartName);
    }

    /// <summary>
    /// The cases are a repeated identifier, an object in place of an array, text in place of a
    /// number, a null element and JSON that breaks off. Three expect the file name in the message,
    /// the other two the specific complaint.
    /// </summary>
    [Theory]
    [InlineData("bridges.json", """[{"bridge_id":1},{"bridge_id":1}]""", "bridge_id 1 appears more than once")]
    [InlineData("groups.json", """{"organ_id":1}""", "groups.json")]
    [InlineData("tunnels.json", """[{"tunnel_id":"seven"}]""", "tunnels.json")]
    [InlineData("inspections.json", """[null]""", "expected an array of objects")]
    [InlineData("tunnel_summaries.json", """[{"tunnel_id":1,""", "tunnel_summaries.json")]
    public void A_malformed_dataset_file_stops_the_load_with_a_message_naming_it(string file, string text, string expected)
    {
        // The folder holds only this file. Missing files count as empty sets, so the error can
        // only come from the one written here.
        File.WriteAllText(Path.Combine(_folder, file), text);

        var error = Assert.Throws<DatasetException>(() => SupervisionDataset.Load(_folder));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing folder is an error, while an existing folder without files loads as a dataset with
    /// empty lists.
    /// </summary>
    [Fact]
    public void A_missing_dataset_folder_is_reported_and_missing_files_are_empty_sets()
    {
        Assert.Throws<DatasetException>(() => SupervisionDataset.Load(Path.Combine(_folder, "nowhere")));

        var empty = SupervisionDataset.Load(_folder);

        Assert.Empty(empty.Groups);
        Assert.Empty(empty.Bridges);
    }
}
