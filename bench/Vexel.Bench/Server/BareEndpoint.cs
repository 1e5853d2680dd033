/*
 * Takes one real answer from a running deployment and then replays it from memory as a baseline
 * for load measurements. Run reads the options, has FetchAnswer post the operation once with a
 * token made from the given public key, and keeps the returned bytes in an array that the route
 * handler writes for each post. The address is printed once the server listens, and the process
 * stays up until the time limit or the end of standard input.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexel.Server.Security;

namespace Vexel.Bench.Server;

/// <summary>
/// The floor a server's operation is measured against: bare Kestrel answering POST /VNTP with the very bytes one
/// answer of a deployment had, from memory, with no token check, store or encoding. Loopback only; bounded in time.
/// </summary>
public static class BareEndpoint
{
    public static async Task<int> Run(IReadOnlyList<string> args, TextWriter output, TextWriter progress)
    {
        string? from = null;
        string? publicKey = null;
        var seconds = 600;
        var body = LoadTarget.BRIDGE_BODY;
        var operation = LoadTarget.BRIDGE_OPERATION;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            switch (args[i])
            {
                // The trailing slash is cut because FetchAnswer appends "?op=" directly to this
                // URL.
                case "--answer-from": from = args[i + 1].TrimEnd('/'); break;
                case "--public-key": publicKey = args[i + 1]; break;
                case "--operation": operation = args[i + 1]; break;
                case "--body": body = args[i + 1]; break;
                // Held between one second and one hour: 0 becomes 1 and 5000 becomes 3600.
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 3600); break;
                default: throw new ArgumentException("Unknown option " + args[i] + ".");
            }
        }

        if (from is null || publicKey is null)
        {
            throw new ArgumentException("bare-endpoint needs --answer-from BASE_URL and --public-key FILE.");
        }

        var answer = await FetchAnswer(from, operation, body, TokenSource.FromPublicKey(File.ReadAllText(publicKey))[0]);
        // The empty builder brings no defaults, so the Kestrel server and the routing that MapPost
        // relies on are both registered by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Port 0 lets the system pick a free port, so the real address can be read from
            // app.Urls only after StartAsync.
            k.Listen(IPAddress.Loopback, 0);
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        app.MapPost("/VNTP", (HttpContext context) =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            // With the length declared, the answer goes out with a Content-Length header instead
            // of in chunks.
            context.Response.ContentLength = answer.Length;
            return context.Response.Body.WriteAsync(answer, context.RequestAborted).AsTask();
        });
        await app.StartAsync();
        output.WriteLine("base URL:     " + app.Urls.First() + "/VNTP");
        output.WriteLine("answer bytes: " + answer.Length);
        output.Flush();
        progress.WriteLine($"bare-endpoint: up for {seconds} s or until standard input ends.");
        // The blocking read sits on a pool thread so it can race the delay. Input that is already
        // at its end stops the server at once.
        var ended = Task.Run(() => Console.In.ReadToEnd());
        await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(seconds)));
        await app.StopAsync();
        return 0;
    }

    private static async Task<byte[]> FetchAnswer(string baseUrl, string operation, string body, string token)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "?op=" + operation);
        request.Content = new StringContent(body, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");
        request.Headers.TryAddWithoutValidation(TokenVerifier.HEADER_NAME, token);
        using var response = await client.SendAsync(request);
        return await response.Content.ReadAsByteArrayAsync();
    }
}
