using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vexel.Server.Hosting;

namespace Vexel3D.Tests.Network.Support;

/// <summary>One request as the scripted server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A loopback server on port 0 that answers each path as a test scripts it: a status and a body, optionally held back
/// until the test lets it go (to catch a request in flight). It records every request it receives, in arrival order.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(20);

    private readonly ConcurrentDictionary<string, Script> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly ConcurrentDictionary<string, int> _answered = new(StringComparer.Ordinal);
    private readonly WebApplication _app;

    public ScriptedServer()
    {
        _app = LoopbackApp.Start(Handle, StartLimit, "scripted server", out var rootUrl);
        RootUrl = rootUrl;
    }

    /// <summary>Scheme, host and port.</summary>
    public string RootUrl { get; }

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public string Url(string path) => RootUrl + path;

    /// <summary>Answers the path with the status and body from now on.</summary>
    public void Answer(string path, int status, string body, string contentType = "application/json; charset=utf-8") =>
        _scripts[path] = new Script(status, Encoding.UTF8.GetBytes(body), contentType, null);

    /// <summary>Answers the path with the status and bytes from now on.</summary>
    public void AnswerBytes(string path, int status, byte[] body, string contentType) =>
        _scripts[path] = new Script(status, body, contentType, null);

    /// <summary>
    /// Answers the path with the status and the first half of the body, announcing the whole body's length, then
    /// drops the connection: an answer that stops half way.
    /// </summary>
    public void AnswerHalf(string path, int status, string body) =>
        _scripts[path] = new Script(status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8", null, Half: true);

    /// <summary>Drops every connection asking for the path without answering, as a server that has gone down.</summary>
    public void Drop(string path) => _scripts[path] = new Script(0, [], string.Empty, null, Drop: true);

    /// <summary>Answers the path with the status and body, each answer held back until the gate opens.</summary>
    public Gate Hold(string path, int status, string body)
    {
        var gate = new Gate();
        _scripts[path] = new Script(status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8", gate);
        return gate;
    }

    /// <summary>Requests received for a path so far.</summary>
    public IReadOnlyList<ReceivedRequest> ReceivedFor(string path) => _received.Where(r => r.Path == path).ToArray();

    /// <summary>Answers written for a path so far.</summary>
    public int AnsweredFor(string path) => _answered.TryGetValue(path, out var count) ? count : 0;

    public void Dispose()
    {
        StartupWait.For(_app.DisposeAsync().AsTask(), StartLimit);
    }

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync(context.RequestAborted);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var path = context.Request.Path.Value ?? string.Empty;
        _received.Enqueue(new ReceivedRequest(context.Request.Method, path, context.Request.QueryString.Value ?? string.Empty, headers, body));
        if (!_scripts.TryGetValue(path, out var script))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (script.Gate is not null)
        {
            await script.Gate.Opened.WaitAsync(HoldLimit, context.RequestAborted);
        }

        if (script.Drop)
        {
            context.Abort();
            return;
        }

        context.Response.StatusCode = script.Status;
        context.Response.ContentType = script.ContentType;
        if (script.Half)
        {
            context.Response.ContentLength = script.Body.Length;
            await context.Response.Body.WriteAsync(script.Body.AsMemory(0, script.Body.Length / 2), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(script.Body, context.RequestAborted);
        await context.Response.CompleteAsync();
        _answered.AddOrUpdate(path, 1, (_, n) => n + 1);
    }

    private sealed record Script(int Status, byte[] Body, string ContentType, Gate? Gate, bool Half = false, bool Drop = false);
}

/// <summary>Holds answers back until opened.</summary>
public sealed class Gate
{
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Opened => _opened.Task;

    public void Open() => _opened.TrySetResult();
}
