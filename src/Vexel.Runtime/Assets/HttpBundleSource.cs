using System.Net;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Bundles from an HTTP server on its own client, reporting download progress as the body arrives (the HTTP
/// facility's source reports only done or not). A status other than success ends the transfer without data and without a
/// transport error (the caller sees the status); connection faults and time-outs are transport errors. Every
/// request has a time limit, so a dead server cannot hold a fetch for ever.
/// </summary>
public sealed class HttpBundleSource : IBundleSource
{
    // One client for the process: connections are pooled and sockets are not used up by many worlds.
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly HttpClient _client;

    /// <summary>A source on the caller's client (which stays the caller's to dispose), or on the process's shared client.</summary>
    public HttpBundleSource(HttpClient? client = null, TimeSpan? timeout = null)
    {
        _client = client ?? SharedClient.Value;
        Timeout = timeout ?? TimeSpan.FromSeconds(120);
    }

    /// <summary>Time limit of one whole transfer.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Bodies larger than this fail rather than fill memory.</summary>
    public long MaxBytes { get; set; } = 1L << 30;

    public bool CanFetch(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public IBundleTransfer Begin(string url)
    {
        var transfer = new BundleTransfer();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            transfer.Fail($"\"{url}\" is no valid address.");
            return transfer;
        }

        _ = GetAsync(uri, transfer);
        return transfer;
    }

    private async Task GetAsync(Uri uri, BundleTransfer transfer)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(transfer.Token);
        limit.CancelAfter(Timeout);
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                transfer.Succeed(status, null);
                return;
            }

            var length = response.Content.Headers.ContentLength;
            if (length > MaxBytes)
            {
                transfer.Fail($"The bundle is {length} bytes, more than allowed ({MaxBytes}).", status);
                return;
            }

            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 65536);
            var chunk = new byte[81920];
            while (true)
            {
                var n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxBytes)
                {
                    transfer.Fail($"The bundle is more than {MaxBytes} bytes.", status);
                    return;
                }

                if (length is > 0)
                {
                    transfer.Report((float)buffer.Length / length.Value);
                }
            }

            if (length is { } expected && buffer.Length != expected)
            {
                transfer.Fail($"The connection closed after {buffer.Length} of {expected} bytes.", status);
                return;
            }

            transfer.Succeed(status, buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            transfer.Fail(transfer.Token.IsCancellationRequested ? "The request was aborted." : $"The request timed out after {Timeout.TotalSeconds:0} seconds.");
        }
        catch (HttpRequestException ex)
        {
            transfer.Fail(ex.Message);
        }
        catch (Exception ex)
        {
            // Whatever else the client throws (an address it will not serve, a handler fault) must still end the
            // transfer: its poller waits for it to be done.
            transfer.Fail(ex.Message);
        }
    }
}
