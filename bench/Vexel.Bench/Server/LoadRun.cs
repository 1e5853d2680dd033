/*
 * Measures how a deployment answers a fixed number of concurrent posts and reduces the timings to
 * one LoadResult. Measure first asks for one uncompressed answer to learn its size, then calls Run
 * twice with the same client: a warm-up whose figures are dropped, and the timed pass. Run shares
 * a request counter and totals among its workers through Interlocked, and PostOnce turns an
 * exchange into a byte count, where 0 means failure. The timings are sorted before Percentile
 * reads them.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vexel.Server.Security;

namespace Vexel.Bench.Server;

/// <summary>
/// One measurement: workers post the target's operation, each waiting for its answer before the next, until the
/// request count or the time is used up. An answer counts when it is HTTP 200 with state 0 (read from its first
/// bytes, decoded when compressed); its size on the wire is summed, and the decoded size of one answer is kept.
/// </summary>
public static class LoadRun
{
    public static async Task<LoadResult> Measure(string setup, int instances, LoadTarget target, LoadOptions options)
    {
        // With automatic decompression off, the body keeps its wire length and its
        // Content-Encoding header, which IsSuccess needs. The connection limit equals the number
        // of workers, so none waits for another's connection.
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Concurrency,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var answerBytes = await DecodedSize(client, target);

        // Uses the same client, so the timed pass finds pooled connections already open. The
        // warm-up is bounded by options.Duration too; with Warmup 0 the workers return at once.
        await Run(client, target, options with { Requests = options.Warmup }, new double[Math.Max(1, options.Warmup)]);
        var latencies = new double[options.Requests];
        var clock = Stopwatch.StartNew();
        var (completed, failed, wireBytes) = await Run(client, target, options, latencies);
        var elapsed = clock.Elapsed;

        // Successes fill the array from the front without gaps, so the slots past completed are
        // untouched zeros that would pull the percentiles down.
        var measured = latencies.AsSpan(0, completed).ToArray();
        Array.Sort(measured);
        return new LoadResult(setup, instances, options.Concurrency, completed, failed, elapsed,
            Percentile(measured, 0.50), Percentile(measured, 0.90), Percentile(measured, 0.99), measured.Length == 0 ? 0 : measured[^1],
            answerBytes, completed == 0 ? 0 : (double)wireBytes / completed);
    }

    private static async Task<(int Completed, int Failed, long WireBytes)> Run(HttpClient client, LoadTarget target, LoadOptions options, double[] latencies)
    {
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        var next = -1;
        var completed = 0;
        var failed = 0;
        long wireBytes = 0;
        using var stop = new CancellationTokenSource(options.Duration);
        async Task Worker()
        {
            // The time limit is checked between requests and is not passed to the post. A request
            // under way at the limit still finishes and counts, so the elapsed time can exceed
            // Duration.
            while (!stop.IsCancellationRequested)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= options.Requests)
                {
                    return;
                }

                var started = Stopwatch.GetTimestamp();
                var bytes = await PostOnce(client, target, target.Tokens[index % target.Tokens.Count]);
                var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (bytes > 0)
                {
                    // The slot comes from the success count, not from index: 5 requests with 2
                    // failures fill slots 0 to 2. It stays in range because at most
                    // options.Requests posts are sent.
                    latencies[Interlocked.Increment(ref completed) - 1] = milliseconds;
                    Interlocked.Add(ref wireBytes, bytes);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(_ => Task.Run(Worker)));
        return (completed, failed, wireBytes);
    }

    /// <summary>The answer's size on the wire when it is a success; 0 for any failure.</summary>
    private static async Task<long> PostOnce(HttpClient client, LoadTarget target, string token)
    {
        try
        {
            using var request = Request(target, token);
            using var response = await client.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && IsSuccess(bytes, response.Content.Headers.ContentEncoding) ? bytes.Length : 0;
        }
        catch (HttpRequestException)
        {
            return 0;
        }
        catch (TaskCanceledException)
        {
            return 0;
        }
    }

    private static HttpRequestMessage Request(LoadTarget target, string token)
    {
        // Built anew for each post, since HttpClient refuses to send the same message twice.
        var request = new HttpRequestMessage(HttpMethod.Post, target.Url);
        request.Content = new StringContent(target.Body, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
        if (target.AcceptEncoding is not null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", target.AcceptEncoding);
        }

        return request;
    }

    /// <summary>Whether the envelope says state 0, reading only its first bytes (decoded when compressed).</summary>
    private static bool IsSuccess(byte[] bytes, ICollection<string> codings)
    {
        using var raw = new MemoryStream(bytes);
        using Stream decoded = codings.FirstOrDefault() switch
        {
            "gzip" => new GZipStream(raw, CompressionMode.Decompress),
            "br" => new BrotliStream(raw, CompressionMode.Decompress),
            _ => raw,
        };
        // The expected prefix is exactly 11 bytes long. A decompressing stream may return fewer
        // bytes than asked, hence the loop; an answer that ends earlier leaves read below 11 and
        // counts as a failure.
        var head = new byte[11];
        var read = 0;
        while (read < head.Length && decoded.Read(head, read, head.Length - read) is var got and > 0)
        {
            read += got;
        }

        return read == head.Length && head.AsSpan().SequenceEqual("{\"state\":0,"u8);
    }

    /// <summary>The plain size of one answer, asked without compression; 0 when it fails.</summary>
    private static async Task<long> DecodedSize(HttpClient client, LoadTarget target)
    {
        using var request = Request(target with { AcceptEncoding = null }, target.Tokens[0]);
        using var response = await client.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).LongLength;
    }

    /// <summary>
    /// Nearest rank on an ascending array: with 5 values, 0.50 gives ceil(2.5) - 1 = index 2, the
    /// middle one; with 10 values, 0.99 gives ceil(9.9) - 1 = index 9, the largest.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
