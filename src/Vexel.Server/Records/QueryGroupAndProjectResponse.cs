/*
 * Adds nothing to PagedResult; SetSinglePage counts the groups, not their projects.
 */
namespace Vexel.Server.Records;

public sealed class QueryGroupAndProjectResponse : PagedResult<GroupData>;
