using System.Collections.Concurrent;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Answers;

/// <summary>
/// Successful answers kept encoded, per operation and request body, for as long as the store's revision they were
/// read at stands: a question asked again is answered with the bytes already made, after one look at the revision
/// instead of the queries and the encoding. Any change to the records moves the revision, so the next request reads
/// afresh. A store that keeps no revision is asked every time. Failures are never kept.
/// <para>Bounded: bodies longer than <see cref="MAX_KEY_CHARS"/> are not kept, and at most <see cref="MAX_ENTRIES"/>
/// answers are; when full, answers of older revisions go first, then all.</para>
/// </summary>
internal sealed class AnswerCache
{
    public const int MAX_ENTRIES = 256;
    public const int MAX_KEY_CHARS = 1024;

    private readonly ConcurrentDictionary<(string Operation, string Body), Entry> _entries = new();
    private readonly StoreFailureLog? _storeFailures;

    /// <param name="storeFailures">Told when a kept answer is served, since reading the revision was the store answering.</param>
    public AnswerCache(StoreFailureLog? storeFailures = null)
    {
        _storeFailures = storeFailures;
    }

    public int Count => _entries.Count;

    /// <summary>The kept answer when it is current, else <paramref name="compute"/>'s, kept when it succeeded.</summary>
    public async Task<EncodedAnswer> Answer(ISupervisionStore store, string operation, string body, Func<Task<Envelope>> compute, CancellationToken cancellation)
    {
        var key = (operation, body);
        var revision = operation.Length + body.Length <= MAX_KEY_CHARS ? await Revision(store, cancellation) : null;
        if (revision is { } current && _entries.TryGetValue(key, out var kept) && kept.Revision == current)
        {
            _storeFailures?.Answered();
            return kept.Answer;
        }

        var answer = EncodedAnswer.Of(await compute());
        if (revision is { } read && answer.State == EnvelopeState.STATE_SUCCESS)
        {
            MakeRoom(read);
            _entries[key] = new Entry(read, answer);
        }

        return answer;
    }

    /// <summary>
    /// The store's revision, or null when it keeps none or cannot be read: then the operation runs as if nothing
    /// were kept, and a store that is down fails (and is logged) there, once.
    /// </summary>
    private static async Task<long?> Revision(ISupervisionStore store, CancellationToken cancellation)
    {
        try
        {
            return await store.ReadRevisionAsync(cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellation.IsCancellationRequested)
        {
            return null;
        }
    }

    private void MakeRoom(long revision)
    {
        if (_entries.Count < MAX_ENTRIES)
        {
            return;
        }

        foreach (var (key, entry) in _entries)
        {
            if (entry.Revision != revision)
            {
                _entries.TryRemove(key, out _);
            }
        }

        if (_entries.Count >= MAX_ENTRIES)
        {
            _entries.Clear();
        }
    }

    private sealed record Entry(long Revision, EncodedAnswer Answer);
}
