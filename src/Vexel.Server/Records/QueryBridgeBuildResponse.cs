/*
 * Answers QueryBridgeBuild with inherited paging members; fill Result before calling
 * SetSinglePage.
 */
namespace Vexel.Server.Records;

public sealed class QueryBridgeBuildResponse : PagedResult<QueryBridgeBuildResult>;
