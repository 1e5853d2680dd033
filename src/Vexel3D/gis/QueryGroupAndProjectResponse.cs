namespace Vexel3D;

/// <summary>The answer of QueryGroupAndProject: the user's groups with their projects.</summary>
public class QueryGroupAndProjectResponse : UIPanelData
{
    public int total_count;
    public int total_pages;
    public int page_size;
    public GroupData[] result = [];
}
