/*
 * Wraps tunnel rows in PagedResult; SetSinglePage reports TotalPages 1 even without rows.
 */
namespace Vexel.Server.Records;

public sealed class QueryTunnelResponse : PagedResult<QueryTunnelResult>;
