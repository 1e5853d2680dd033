/*
 * Pages tunnel summaries: three rows give TotalCount 3 and PageSize 3.
 */
namespace Vexel.Server.Records;

public sealed class QueryTunnelBuildSummaryResponse : PagedResult<TunnelBuildSummaryResult>;
