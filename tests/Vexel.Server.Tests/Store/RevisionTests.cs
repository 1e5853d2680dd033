/*
 * Checks that the store's revision grows on seeding and on SQL run outside the store, and stays
 * the same on reading. The first test reads the revision around such steps on both engines. The
 * second looks at the effect through a running server on SQLite: BridgeNames posts the same query
 * before and after an outside change, and the new name must appear in the next answer.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vexel.Server.Security;
using Vexel.Server.Store;
using Vexel3D.Network;

namespace Vexel.Server.Tests.Store;

/// <summary>The store's revision, which the server's kept answers hang on, moves with every change whoever makes it.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class RevisionTests : IDisposable
{
    private readonly StoreEngines _engines;

    public RevisionTests(PostgresFixture postgres)
    {
        _engines = new StoreEngines(postgres);
    }

    public static TheoryData<string> Engines => StoreEngines.Both;

    public void Dispose() => _engines.Dispose();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task The_revision_moves_with_a_seeding_and_with_a_change_by_another_program_and_not_with_reading(string engine)
    {
        // The location is kept apart from the store because ExecuteRaw needs it later to reach the
        // same database by itself.
        var location = _engines.NewLocation(engine);
        using var store = StoreEngines.OpenAt(engine, location);
        var fresh = await store.ReadRevisionAsync(default);
        store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        var seeded = await store.ReadRevisionAsync(default);
        await store.QueryBridgeBuildAsync(new Records.QueryBridgeBuildRequest(), default);
        var afterReading = await store.ReadRevisionAsync(default);
        // Changes a single row, the one with the lowest seq, without going through the open store
        // object.
        StoreEngines.ExecuteRaw(engine, location, "UPDATE bridge_unit SET bo_supervise_person = bo_supervise_person || ' (checked)' WHERE seq = (SELECT MIN(seq) FROM bridge_unit)");
        var afterChange = await store.ReadRevisionAsync(default);

        Assert.NotNull(fresh);
        // A comparison with null is false, so the null check above comes first; otherwise a
        // missing revision would read as one that did not move.
        Assert.True(seeded > fresh, "seeding should move the revision");
        // Equality is required here, since a revision that moved on reading would make kept
        // answers useless.
        Assert.Equal(seeded, afterReading);
        Assert.True(afterChange > afterReading, "a change by another program should move the revision");
        Assert.False(store.IsEmpty());
    }

    [Fact]
    public async Task The_server_answers_a_change_made_by_another_program_at_the_next_request()
    {
        var location = _engines.NewLocation(StoreEngines.SQLITE);
        using var store = StoreEngines.OpenAt(StoreEngines.SQLITE, location);
        store.Seed(SupervisionDataset.Load(SupervisionDataset.DefaultFolder));
        var keys = ServerKeys.Generate();
        // Declared after the store, so it is disposed first and does not outlive the store it
        // reads from.
        await using var server = new SupervisionServer(new SupervisionServerOptions { Store = store, PrivateKeyPem = keys.PrivateKeyPem });
        Assert.True(await server.StartAsync());
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var token = RSAEncryptor.EncryptByPublicKey("userid=u-1&platform=4&dev=revision", keys.PublicKeyPem);

        var before = await BridgeNames(client, server.BaseUrl!, token);
        // The repeated request gives the server a chance to answer from what it kept, so the
        // change below tests that a kept answer is dropped.
        var again = await BridgeNames(client, server.BaseUrl!, token);
        // Relies on the shipped dataset having a bridge 2001 that the query returns; without it
        // the last assertion fails.
        StoreEngines.ExecuteRaw(StoreEngines.SQLITE, location, "UPDATE bridge SET bridge_part_name = 'renamed' WHERE bridge_id = 2001");
        var after = await BridgeNames(client, server.BaseUrl!, token);

        Assert.Equal(before, again);
        Assert.DoesNotContain("renamed", before);
        Assert.Contains("renamed", after);
    }

    /// <summary>
    /// Returns the names in the order of the answer. GetProperty throws when "ext" or "result" is
    /// missing, so an error envelope fails the test instead of passing as an empty list.
    /// </summary>
    private static async Task<List<string>> BridgeNames(HttpClient client, string baseUrl, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "?op=QueryBridgeBuild");
        request.Content = new StringContent("""{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":0,"bridge_id":0}""", Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
        using var response = await client.SendAsync(request);
        using var envelope = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // ToList copies the names out before the envelope is disposed; a lazy query would read
        // from a closed document.
        return envelope.RootElement.GetProperty("ext").GetProperty("result").EnumerateArray()
            .Select(b => b.GetProperty("bridge_part_name").GetString()!).ToList();
    }
}
