namespace Vexel.Runtime.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent, or not finished yet.</summary>
    InProgress,

    /// <summary>An answer with a 2xx status arrived (and, for an image download, decoded).</summary>
    Success,

    /// <summary>No answer: the peer could not be reached, the connection broke, the time limit ran out or the request was aborted.</summary>
    ConnectionError,

    /// <summary>An answer arrived with a status outside 2xx; its body is still there.</summary>
    ProtocolError,

    /// <summary>An answer arrived but its body could not be used (an image that does not decode).</summary>
    DataProcessingError,
}
