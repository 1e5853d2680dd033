namespace Vexel3D;

/// <summary>Operation names as text, for callers that post by name; the operation registry takes its names from <see cref="PostUrl"/>.</summary>
public static class HttpRequestOption
{
    public const string QueryGroupAndProject = nameof(PostUrl.QueryGroupAndProject);
    public const string QueryTunnelBuildSummary = nameof(PostUrl.QueryTunnelBuildSummary);
    public const string QueryBridgeBuild = nameof(PostUrl.QueryBridgeBuild);
    public const string QueryInspectionRectificationUnit = nameof(PostUrl.QueryInspectionRectificationUnit);
}
