namespace Vexel.Server.Records;

/// <summary>Outcome codes of the answer envelope; the numbers are the wire values the module knows. There is no 3.</summary>
public enum EnvelopeState
{
    STATE_SUCCESS = 0,
    STATE_INTERNAL = 1,
    STATE_BAD_REQUEST = 2,
    STATE_ACCESS_DB = 4,
    STATE_FORBIDDEN = 5,
}

/// <summary>The one JSON object every operation answers with: <c>state</c>, <c>message</c> and the payload <c>ext</c>.</summary>
public sealed class Envelope
{
    public EnvelopeState State { get; set; }

    public string Message { get; set; } = string.Empty;

    public object? Ext { get; set; }
}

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
