/*
 * Holds both engines to the same answers, order and paging, with SQLite as the yardstick for
 * PostgreSQL where the two are compared directly. Stores come from StoreEngines, either empty,
 * seeded or at a location that can be reopened, and answers are compared as JSON text, so a
 * differing member, page number or position shows up. The table of questions is run through Ask,
 * which gives every answer one common type. The other tests seed known or shuffled records and
 * check order, replacement on reseeding, literal text, separation of databases, persistence and
 * concurrent seeding.
 */
using System.Text.Json;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>The five questions and the seeding, asked of SQLite and of PostgreSQL alike.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// One helper for each test instance; disposing it deletes the temporary folder, so stores must
    /// be closed first, which the using declarations in the tests ensure.
    /// </summary>
    private readonly StoreEngines _engines;

    public StoreTests(PostgresFixture postgres)
    {
        _engines = new StoreEngines(postgres);
    }

    public static TheoryData<string> Engines => StoreEngines.Both;

    public void Dispose() => _engines.Dispose();

    /// <summary>Each question with the filters that matter: none, one, several, and ones that match nothing.</summary>
    private static readonly (string Name, Func<ISupervisionStore, Task<object>> Ask)[] Questions =
    [
        ("groups of the organization", s => Ask(s.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 1 }, default))),
        ("bridge projects of the organization", s => Ask(s.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 1, ProjectUnitType = 2 }, default))),
        ("a user at group level", s => Ask(s.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 101 }, default))),
        ("an unknown node", s => Ask(s.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 999 }, default))),
        ("every bridge", s => Ask(s.QueryBridgeBuildAsync(new QueryBridgeBuildRequest(), default))),
        ("the bridges of a project", s => Ask(s.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 1001 }, default))),
        ("one bridge", s => Ask(s.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { BridgeId = 2002 }, default))),
        ("a group and a project", s => Ask(s.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { GroupPid = 1, ProjectUnitId = 1004 }, default))),
        ("bridges of an unknown project", s => Ask(s.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 999 }, default))),
        ("inspections of a bridge project", s => Ask(s.QueryInspectionRectificationUnitAsync(new QueryInspectionRectificationUnitRequest { ProjectUnitId = 1001 }, default))),
        ("inspections of a tunnel", s => Ask(s.QueryInspectionRectificationUnitAsync(new QueryInspectionRectificationUnitRequest { TunnelId = 3001 }, default))),
        ("every inspection", s => Ask(s.QueryInspectionRectificationUnitAsync(new QueryInspectionRectificationUnitRequest(), default))),
        ("a tunnel outside the project", s => Ask(s.QueryInspectionRectificationUnitAsync(new QueryInspectionRectificationUnitRequest { ProjectUnitId = 1001, TunnelId = 3001 }, default))),
        ("every tunnel", s => Ask(s.QueryTunnelAsync(new QueryTunnelRequest(), default))),
        ("one tunnel", s => Ask(s.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 3001 }, default))),
        ("an unknown tunnel", s => Ask(s.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 42 }, default))),
        ("every tunnel summary", s => Ask(s.QueryTunnelBuildSummaryAsync(new QueryTunnelBuildSummaryRequest(), default))),
        ("one tunnel summary", s => Ask(s.QueryTunnelBuildSummaryAsync(new QueryTunnelBuildSummaryRequest { TunnelIda = 3001 }, default))),
        ("an unknown tunnel summary", s => Ask(s.QueryTunnelBuildSummaryAsync(new QueryTunnelBuildSummaryRequest { TunnelIda = 42 }, default))),
    ];

    [Fact]
    public async Task Every_question_answers_the_same_records_pages_and_order_on_both_engines()
    {
        using var sqlite = _engines.Seeded(StoreEngines.SQLITE);
        using var postgres = _engines.Seeded(StoreEngines.POSTGRES);

        var differences = new List<string>();
        var nonEmpty = 0;
        foreach (var (name, ask) in Questions)
        {
            // The SQLite answer is called expected only for the comparison; an error shared by
            // both engines would not show here, which is why later tests compare with the dataset
            // itself.
            var expected = Json(await ask(sqlite));
            var actual = Json(await ask(postgres));
            // Counts answers whose result list is not empty. The check relies on the compact JSON
            // form, without spaces, that the wire options are expected to write.
            nonEmpty += expected.Contains("\"result\":[]", StringComparison.Ordinal) ? 0 : 1;
            if (expected != actual)
            {
                // Differences are collected instead of failing at the first, so one run shows
                // every question on which the engines disagree.
                differences.Add(name + ":\n  sqlite   " + expected + "\n  postgres " + actual);
            }
        }

        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // Two empty answers are equal too, so without this floor the test could pass on unseeded
        // stores. Of the nineteen questions five name an unknown identifier or a tunnel outside
        // the project, which leaves fourteen that may find records.
        Assert.True(nonEmpty >= 12, "the questions should mostly find records, found " + nonEmpty);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Answers_hold_every_member_of_the_seeded_records_in_dataset_order(string engine)
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        // The same dataset object is seeded and compared below, so the expected values do not
        // depend on a second load.
        using var store = _engines.Seeded(engine, dataset);

        var bridges = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest(), default);
        var summaries = await store.QueryTunnelBuildSummaryAsync(new QueryTunnelBuildSummaryRequest(), default);
        var groups = await store.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 1 }, default);

        Assert.Equal(Json(dataset.Bridges), Json(bridges.Result));
        Assert.Equal(Json(dataset.TunnelSummaries), Json(summaries.Result));
        // Only the projects, flattened in order, are compared; how they are divided among the
        // groups is not checked by this line.
        Assert.Equal(Json(dataset.Groups.SelectMany(g => g.Extra).ToList()), Json(groups.Result.SelectMany(g => g.Extra).ToList()));
        // Without paging in the request the whole answer is one page, and the page size equals the
        // number of records: 3 bridges give 3 in total, 1 page, page 1, size 3.
        Assert.Equal((3, 1, 1, 3), (bridges.TotalCount, bridges.TotalPages, bridges.Page, bridges.PageSize));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Records_come_back_in_the_order_they_were_seeded_not_by_identifier_also_after_reseeding(string engine)
    {
        // A fixed seed makes the scrambled order the same on each run with the same runtime, so a
        // failure can be repeated.
        var shuffled = ShuffledBridges(seed: 7);
        using var store = _engines.Seeded(engine, shuffled);

        var first = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 5 }, default);
        // Reverses the list in place, and the next line does the same to each bridge's details.
        // The second seeding therefore holds the same identifiers in the opposite order, which a
        // store that kept old positions or sorted by identifier would get wrong.
        shuffled.Bridges.Reverse();
        shuffled.Bridges.ForEach(b => b.Extra.Reverse());
        store.Seed(shuffled);
        var second = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 5 }, default);

        // The list has been reversed since the first query, so it is turned back for the
        // comparison: seeded as 21, 7, it now reads 7, 21, and Enumerable.Reverse yields 21, 7
        // without changing it. Only identifiers are compared, because the details were reversed as
        // well.
        Assert.Equal(Json(Enumerable.Reverse(shuffled.Bridges).Select(b => b.BridgeId).ToList()), Json(first.Result.Select(b => b.BridgeId).ToList()));
        Assert.Equal(Json(shuffled.Bridges), Json(second.Result));
        Assert.Equal((40, 1, 1, 40), (second.TotalCount, second.TotalPages, second.Page, second.PageSize));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Seeding_again_replaces_the_records_instead_of_adding_to_them(string engine)
    {
        using var store = _engines.Seeded(engine);
        // Seeded has filled the store once already, so this is the second round; adding instead of
        // replacing would give 4 bridges where 2 are expected.
        store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));

        var bridges = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 1001 }, CancellationToken.None);

        Assert.Equal(2, bridges.Result.Count);
        // The details are counted too, since replaced bridges with leftover detail rows would show
        // here as 1540 instead of 770.
        Assert.Equal(770, bridges.Result[0].Extra.Count);
        Assert.Equal((2, 1, 1, 2), (bridges.TotalCount, bridges.TotalPages, bridges.Page, bridges.PageSize));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Texts_that_look_like_sql_are_stored_and_answered_as_plain_text(string engine)
    {
        const string hostile = "x'); DROP TABLE bridge; -- $1 @p0 \\";
        using var store = _engines.Open(engine);
        store.Seed(new SupervisionDataset
        {
            Bridges = [new QueryBridgeBuildResult { BridgeId = 1, ProjectUnitId = 5, BridgePartName = hostile, VexelFlag = "B" }],
        });

        var answer = await store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest { ProjectUnitId = 5 }, CancellationToken.None);

        // Finding the one bridge also shows that the table was not dropped; the text must come
        // back character for character.
        Assert.Equal(hostile, Assert.Single(answer.Result).BridgePartName);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Two_stores_of_two_databases_do_not_share_their_records(string engine)
    {
        using var seeded = _engines.Seeded(engine);
        // Opened while the seeded store is still open, so two in-memory SQLite stores that shared
        // one database would show the other's groups here.
        using var empty = _engines.Open(engine);

        var answer = await empty.QueryGroupAndProjectAsync(new QueryGroupAndProjectRequest { OrganNode = 1 }, CancellationToken.None);

        Assert.Empty(answer.Result);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_database_keeps_its_records_after_the_store_is_closed(string engine)
    {
        // A location is needed here because an in-memory SQLite database vanishes with its last
        // connection; NewLocation gives a file for SQLite instead.
        var location = _engines.NewLocation(engine);
        using (var store = StoreEngines.OpenAt(engine, location))
        {
            store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        }

        using var reopened = StoreEngines.OpenAt(engine, location);
        var tunnels = await reopened.QueryTunnelAsync(new QueryTunnelRequest { TunnelId = 3001 }, CancellationToken.None);

        Assert.Equal("云岭隧道左线", Assert.Single(tunnels.Result).TunnelPartName);
    }

    [Fact]
    public async Task Two_instances_seeding_one_postgres_database_at_once_leave_one_copy_of_the_records()
    {
        var location = _engines.NewLocation(StoreEngines.POSTGRES);
        using var first = StoreEngines.OpenAt(StoreEngines.POSTGRES, location);
        // Both stores are opened, and so migrated, before the race starts; only the seeding below
        // runs concurrently.
        using var second = StoreEngines.OpenAt(StoreEngines.POSTGRES, location);
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);

        // Three seedings overlap, two of them on the same store object, so both separate instances
        // and one shared instance are covered. Whichever ends last, the result must equal a single
        // seeding, as all write the same dataset.
        await Task.WhenAll(Task.Run(() => first.Seed(dataset)), Task.Run(() => second.Seed(dataset)), Task.Run(() => first.Seed(dataset)));
        var bridges = await second.QueryBridgeBuildAsync(new QueryBridgeBuildRequest(), CancellationToken.None);

        Assert.Equal(Json(dataset.Bridges), Json(bridges.Result));
    }

    /// <summary>Forty bridges of one project with identifiers and unit numbers in a scrambled order.</summary>
    private static SupervisionDataset ShuffledBridges(int seed)
    {
        var random = new Random(seed);
        // Forty distinct multiples of 7, from 7 to 280, sorted by random keys. ToList fixes the
        // order before the same generator is used for the details. Each bridge gets 0 to 7
        // details, also shuffled; for bridge 21 the detail n = 4 has type 1 + 4 % 3 = 2, number
        // "21-4" and is done because 4 is even.
        var ids = Enumerable.Range(1, 40).Select(i => i * 7).OrderBy(_ => random.Next()).ToList();
        return new SupervisionDataset
        {
            Bridges = ids.Select(id => new QueryBridgeBuildResult
            {
                BridgeId = id,
                ProjectUnitId = 5,
                GroupPid = 1,
                BridgePartName = "桥 " + id,
                VexelFlag = "B" + id,
                Extra = Enumerable.Range(0, random.Next(0, 8)).OrderBy(_ => random.Next()).Select(n => new QueryBridgeBuildData
                {
                    BridgeDetailType = 1 + n % 3,
                    BridgeDetailNumber = id + "-" + n,
                    IsDone = n % 2 == 0,
                }).ToList(),
            }).ToList(),
        };
    }

    /// <summary>
    /// Task&lt;T&gt; cannot be converted to Task&lt;object&gt;, so the answer is awaited and
    /// returned as object; this lets questions with different result types share one table.
    /// </summary>
    private static async Task<object> Ask<T>(Task<T> question)
        where T : class => await question;

    /// <summary>
    /// Passing the runtime type makes the members of the actual answer or list appear although the
    /// parameter is declared as object.
    /// </summary>
    private static string Json(object value) => JsonSerializer.Serialize(value, value.GetType(), WireJson.Options);
}
