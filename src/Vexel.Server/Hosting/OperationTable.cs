/*
 * Turns an operation name and a JSON body into the Envelope that answers the request. The
 * constructor registers one delegate per name through Add, which wraps a typed store query in the
 * shared parsing, failure handling and success envelope. Answer looks the name up and runs that
 * delegate against the store it is passed. The table keeps no store of its own; what requests
 * share is the delegates and the failure log.
 */
using System.Text.Json;
using Vexel.Server.Answers;
using Vexel.Server.Records;
using Vexel.Server.Store;

namespace Vexel.Server.Hosting;

/// <summary>The five operations by name: each reads its request record from the body and asks the store.</summary>
internal sealed class OperationTable
{
    public const string SUCCESS_MESSAGE = "success";

    /// <summary>
    /// Filled only by the constructor and read afterwards, so requests can look names up without a
    /// lock. Ordinal comparison makes names case-sensitive: "querytunnel" is answered as unknown.
    /// </summary>
    private readonly Dictionary<string, Func<ISupervisionStore, string, CancellationToken, Task<Envelope>>> _operations = new(StringComparer.Ordinal);

    // Per server: an outage of the database is told once, then counted, not logged once per request.
    private readonly StoreFailureLog _storeFailures;

    public OperationTable(StoreFailureLog? storeFailures = null)
    {
        _storeFailures = storeFailures ?? new StoreFailureLog();
        Add<QueryGroupAndProjectRequest, QueryGroupAndProjectResponse>("QueryGroupAndProject", (s, r, c) => s.QueryGroupAndProjectAsync(r, c));
        Add<QueryTunnelBuildSummaryRequest, QueryTunnelBuildSummaryResponse>("QueryTunnelBuildSummary", (s, r, c) => s.QueryTunnelBuildSummaryAsync(r, c));
        Add<QueryBridgeBuildRequest, QueryBridgeBuildResponse>("QueryBridgeBuild", (s, r, c) => s.QueryBridgeBuildAsync(r, c));
        Add<QueryInspectionRectificationUnitRequest, QueryInspectionRectificationUnitResponse>("QueryInspectionRectificationUnit", (s, r, c) => s.QueryInspectionRectificationUnitAsync(r, c));
        Add<QueryTunnelRequest, QueryTunnelResponse>("QueryTunnel", (s, r, c) => s.QueryTunnelAsync(r, c));
    }

    public IEnumerable<string> Names => _operations.Keys;

    public Task<Envelope> Answer(ISupervisionStore store, string operation, string body, CancellationToken cancellation)
    {
        if (string.IsNullOrEmpty(operation))
        {
            return Task.FromResult(Fail(EnvelopeState.STATE_BAD_REQUEST, "No operation given; post to the base URL followed by \"?op=\" and an operation name."));
        }

        if (!_operations.TryGetValue(operation, out var answer))
        {
            return Task.FromResult(Fail(EnvelopeState.STATE_BAD_REQUEST, "Unknown operation \"" + SupervisionServer.Shorten(operation) + "\"."));
        }

        return answer(store, body, cancellation);
    }

    /// <summary>
    /// The type arguments choose the record the body is parsed into and the name quoted in error
    /// messages. Registering a name twice throws while the table is being built.
    /// </summary>
    private void Add<TRequest, TResponse>(string name, Func<ISupervisionStore, TRequest, CancellationToken, Task<TResponse>> query)
        where TRequest : class
        where TResponse : class
    {
        _operations.Add(name, async (store, body, cancellation) =>
        {
            TRequest? request;
            try
            {
                request = JsonSerializer.Deserialize<TRequest>(body, WireJson.Options);
            }
            catch (JsonException e)
            {
                return Fail(EnvelopeState.STATE_BAD_REQUEST, "The body of " + name + " is not a " + typeof(TRequest).Name + " JSON object: " + e.Message);
            }

            // A body holding just the JSON literal null parses without an exception and ends here;
            // "{}" passes, with its members at their defaults.
            if (request is null)
            {
                return Fail(EnvelopeState.STATE_BAD_REQUEST, "The body of " + name + " is not a " + typeof(TRequest).Name + " JSON object.");
            }

            TResponse result;
            try
            {
                result = await query(store, request, cancellation);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                // Only the caller's own cancellation leaves as an exception. A cancellation raised
                // while this token is not cancelled, such as a timeout inside the store, falls to
                // the next catch and becomes STATE_ACCESS_DB.
                throw;
            }
            catch (Exception e)
            {
                // The exception's text goes to the failure log alone; the client gets a fixed
                // sentence.
                _storeFailures.Failed(name, e.Message);
                return Fail(EnvelopeState.STATE_ACCESS_DB, name + " failed: the data store cannot be read.");
            }

            // Reached only after a query succeeds, so a rejected body neither reports nor ends an
            // outage.
            _storeFailures.Answered();
            return new Envelope { State = EnvelopeState.STATE_SUCCESS, Message = SUCCESS_MESSAGE, Ext = result };
        });
    }

    private static Envelope Fail(EnvelopeState state, string message) => new() { State = state, Message = message };
}
