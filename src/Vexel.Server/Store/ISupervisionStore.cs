using Vexel.Server.Records;

namespace Vexel.Server.Store;

/// <summary>
/// Where the operations' records live. The server only asks these five questions, so a deployment that outgrows
/// one machine can answer them from another database. A method that cannot reach its data throws; the server
/// turns that into a <c>STATE_ACCESS_DB</c> answer.
/// </summary>
public interface ISupervisionStore
{
    Task<QueryGroupAndProjectResponse> QueryGroupAndProjectAsync(QueryGroupAndProjectRequest request, CancellationToken cancellation);

    Task<QueryBridgeBuildResponse> QueryBridgeBuildAsync(QueryBridgeBuildRequest request, CancellationToken cancellation);

    Task<QueryInspectionRectificationUnitResponse> QueryInspectionRectificationUnitAsync(QueryInspectionRectificationUnitRequest request, CancellationToken cancellation);

    Task<QueryTunnelResponse> QueryTunnelAsync(QueryTunnelRequest request, CancellationToken cancellation);

    Task<QueryTunnelBuildSummaryResponse> QueryTunnelBuildSummaryAsync(QueryTunnelBuildSummaryRequest request, CancellationToken cancellation);

    /// <summary>
    /// A number that changes whenever any record changes, so that answers encoded for one number can be sent again
    /// while it stands; null when the store keeps none (its answers are then encoded afresh every time).
    /// </summary>
    Task<long?> ReadRevisionAsync(CancellationToken cancellation) => Task.FromResult<long?>(null);
}
