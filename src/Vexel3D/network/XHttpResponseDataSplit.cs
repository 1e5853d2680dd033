namespace Vexel3D.Network;

/// <summary>Base of paged results: the paging members the server sends beside the page's rows.</summary>
public class XHttpResponseDataSplit : XHttpResponseData
{
    public int total_count;
    public int total_pages;
    public int page;
    public int page_size;
}
