using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Server.Answers;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Answers;

public sealed class AnswerCacheTests
{
    private const string BODY = """{"project_unit_id":1001}""";

    private readonly AnswerCache _cache = new();
    private int _computed;

    [Fact]
    public async Task An_answer_is_encoded_once_while_the_revision_stands_and_afresh_when_it_moves()
    {
        var store = new RevisionStore { Revision = 7 };

        var first = await Ask(store, "QueryBridgeBuild", BODY);
        var second = await Ask(store, "QueryBridgeBuild", BODY);
        store.Revision = 8;
        var third = await Ask(store, "QueryBridgeBuild", BODY);

        Assert.Same(first, second);
        Assert.NotSame(second, third);
        Assert.Equal(2, _computed);
        Assert.Equal("""{"state":0,"message":"success","ext":"answer 2"}""", Encoding.UTF8.GetString(third.Json));
    }

    /// <summary>What is not kept: each case asks twice and counts how often the store was really asked.</summary>
    [Theory]
    [InlineData("a store without a revision", 2)]
    [InlineData("a revision that cannot be read", 2)]
    [InlineData("a failed answer", 2)]
    [InlineData("a body too long to be a key", 2)]
    [InlineData("another body", 2)]
    [InlineData("the same body", 1)]
    public async Task Only_successful_answers_of_a_known_revision_and_a_short_body_are_kept(string situation, int expectedComputations)
    {
        var store = new RevisionStore
        {
            Revision = situation == "a store without a revision" ? null : 1,
            RevisionFails = situation == "a revision that cannot be read",
        };
        var state = situation == "a failed answer" ? EnvelopeState.STATE_ACCESS_DB : EnvelopeState.STATE_SUCCESS;
        var body = situation == "a body too long to be a key" ? new string(' ', AnswerCache.MAX_KEY_CHARS) + BODY : BODY;

        await Ask(store, "QueryTunnel", body, state);
        await Ask(store, "QueryTunnel", situation == "another body" ? BODY + " " : body, state);

        Assert.Equal(expectedComputations, _computed);
    }

    /// <summary>
    /// Regression: after an outage the first answer may well be a kept one (the revision read again, nothing changed),
    /// and the outage log then never said that the store answers again.
    /// </summary>
    [Fact]
    public async Task A_kept_answer_served_after_an_outage_ends_the_outage_in_the_log()
    {
        var failures = new StoreFailureLog(new SteppingClock());
        var cache = new AnswerCache(failures);
        var store = new RevisionStore { Revision = 3 };
        using var capture = LogCapture.Begin();

        await cache.Answer(store, "QueryTunnel", BODY, Success, CancellationToken.None);
        failures.Failed("QueryTunnel", "Failed to connect");
        await cache.Answer(store, "QueryTunnel", BODY, Success, CancellationToken.None);

        Assert.Equal(["The store answers again after 1 failed operation(s) in 0.0 s."], capture.Messages(LogLevel.Information));

        static Task<Envelope> Success() => Task.FromResult(new Envelope { State = EnvelopeState.STATE_SUCCESS, Message = "success" });
    }

    [Fact]
    public async Task The_cache_stays_within_its_bound_whatever_bodies_are_sent()
    {
        var store = new RevisionStore { Revision = 1 };
        for (var i = 0; i < AnswerCache.MAX_ENTRIES * 3; i++)
        {
            await Ask(store, "QueryTunnel", "{\"tunnel_id\":" + i + "}");
        }

        Assert.InRange(_cache.Count, 1, AnswerCache.MAX_ENTRIES);
    }

    private Task<EncodedAnswer> Ask(ISupervisionStore store, string operation, string body, EnvelopeState state = EnvelopeState.STATE_SUCCESS) =>
        _cache.Answer(store, operation, body, () =>
        {
            _computed++;
            return Task.FromResult(new Envelope { State = state, Message = state == EnvelopeState.STATE_SUCCESS ? "success" : "failed", Ext = "answer " + _computed });
        }, CancellationToken.None);

    /// <summary>A store that only has a revision; the questions are the cache's computations here.</summary>
    private sealed class RevisionStore : ISupervisionStore
    {
        public long? Revision { get; set; }

        public bool RevisionFails { get; set; }

        public Task<long?> ReadRevisionAsync(CancellationToken cancellation) =>
            RevisionFails ? Task.FromException<long?>(new InvalidOperationException("the database is down")) : Task.FromResult(Revision);

        public Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation) => throw new NotSupportedException();

        public Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation) => throw new NotSupportedException();

        public Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation) => throw new NotSupportedException();

        public Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation) => throw new NotSupportedException();

        public Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation) => throw new NotSupportedException();
    }
}
