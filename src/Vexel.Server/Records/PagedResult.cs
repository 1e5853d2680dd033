namespace Vexel.Server.Records;

/// <summary>Paging members carried by paged results; this server always answers with one page holding everything.</summary>
public abstract class PagedResult<T>
{
    public int TotalCount { get; set; }

    public int TotalPages { get; set; }

    public int Page { get; set; }

    public int PageSize { get; set; }

    public List<T> Result { get; set; } = new();

    /// <summary>Fills the paging members for a single page holding every row.</summary>
    public void SetSinglePage()
    {
        TotalCount = Result.Count;
        TotalPages = 1;
        Page = 1;
        PageSize = Result.Count;
    }
}
