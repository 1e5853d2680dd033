/*
 * Checks a supervision store that seeds itself in the background and accepts questions before the
 * seeding is over. Each test hands the constructor a seeding delegate and steers it: a closed gate
 * holds it back, a missing folder or a faulted task makes it fail. The tests then compare what the
 * waiting questions get with what WaitSeeded, IsSeeded and Failed report. Waits on the store and
 * the gate are bounded by Limit, so a hang ends as a failed test.
 */
using Vexel.App.Serving;
using Vexel.Runtime.Logging;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.App.Tests.Serving;

public sealed class DeferredSupervisionStoreTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static QueryGroupAndProjectRequest Groups => new() { OrganNode = 1 };

    [Fact]
    public async Task A_question_asked_while_the_store_is_seeded_waits_for_it_and_gets_the_seeded_answer()
    {
        using var gate = new ManualResetEventSlim();
        using var store = new DeferredSupervisionStore(() =>
        {
            Assert.True(gate.Wait(Limit));
            return SqliteSupervisionStore.CreateSeeded(null, SupervisionDataset.DefaultFolder);
        });

        var asked = store.QueryGroupAndProjectAsync(Groups, default);
        var revision = store.ReadRevisionAsync(default);

        // The gate is still closed here, so the seeding cannot have returned and both answers are
        // certain rather than a matter of timing.
        Assert.False(asked.IsCompleted);
        Assert.False(store.IsSeeded);
        gate.Set();
        var answer = await asked.WaitAsync(Limit);
        Assert.NotEmpty(answer.Result);
        Assert.NotNull(await revision.WaitAsync(Limit));
        Assert.True(store.WaitSeeded(Limit));
        Assert.False(store.Failed);
    }

    [Fact]
    public async Task A_seeding_that_failed_fails_every_question_and_is_logged_once()
    {
        using var log = LogCapture.Begin();
        using var store = new DeferredSupervisionStore(() =>
        {
            // The seeding runs on a pool thread: its lines are read here.
            using (log.Join())
            {
                // A fresh GUID in the path keeps the folder from existing, so loading fails the
                // same way on each run.
                return DeferredSupervisionStore.SeedDemo(Path.Combine(Path.GetTempPath(), "no-dataset-" + Guid.NewGuid().ToString("N")));
            }
        });

        // Waiting comes first: it returns once the seeding has ended, false here, so Failed is
        // read when the outcome is settled.
        Assert.False(store.WaitSeeded(Limit));
        Assert.True(store.Failed);
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.QueryGroupAndProjectAsync(Groups, default).WaitAsync(Limit));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.QueryTunnelAsync(new QueryTunnelRequest(), default).WaitAsync(Limit));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("The demo dataset cannot be loaded: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_seeding_that_throws_is_logged_and_fails_the_questions()
    {
        using var log = LogCapture.Begin();
        using var store = new DeferredSupervisionStore(() => Task.FromException<SqlSupervisionStore?>(new InvalidDataException("the dataset's groups are broken")));

        Assert.False(store.WaitSeeded(Limit));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.QueryGroupAndProjectAsync(Groups, default).WaitAsync(Limit));
        Assert.True(store.Failed);
        Assert.Equal(["The demo dataset cannot be loaded: the dataset's groups are broken"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_question_waiting_for_the_seeding_can_be_called_off()
    {
        using var gate = new ManualResetEventSlim();
        using var store = new DeferredSupervisionStore(() =>
        {
            gate.Wait(Limit);
            return (SqlSupervisionStore?)null;
        });
        using var cancel = new CancellationTokenSource();

        var asked = store.QueryBridgeBuildAsync(new QueryBridgeBuildRequest(), cancel.Token);
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => asked.WaitAsync(Limit));
        // Opened last, so the question is called off while the seeding is still held. It also
        // releases the delegate ahead of the disposals, which run in reverse order: cancel, store,
        // then gate.
        gate.Set();
    }
}
