using Vexel.Runtime.Net;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Bundles over the runtime's HTTP facility: each fetch is one GET web request, with the facility's time limit,
/// size limit and per-frame polling. A status outside 2xx ends without data and without a transport error; no
/// answer at all (refused, broken, timed out, aborted) is a transport error with the request's text.
/// </summary>
public sealed class WebRequestBundleSource : IBundleSource
{
    public bool CanFetch(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public IBundleTransfer Begin(string url) => new Transfer(WebRequest.Get(url).Send());

    private sealed class Transfer(WebRequest request) : IBundleTransfer
    {
        public bool IsDone => request.IsDone;

        public float Progress => request.IsDone ? 1f : 0f;

        public string? Error => request.IsDone && request.Result == WebRequestResult.ConnectionError ? request.Error ?? "connection error" : null;

        public long StatusCode => request.ResponseCode;

        public byte[]? Data => request.IsDone && request.Result == WebRequestResult.Success ? request.Bytes : null;

        public void Dispose() => request.Dispose();
    }
}
