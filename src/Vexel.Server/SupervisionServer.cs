using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexel.Runtime.Logging;
using Vexel.Server.Answers;
using Vexel.Server.Hosting;
using Vexel.Server.Records;
using Vexel.Server.Security;
using Vexel.Server.Store;

namespace Vexel.Server;

/// <summary>
/// The reference supervision server: the configuration folder, the asset bundle folder and the operation interface
/// with its token check and answer envelope, on Kestrel. Start it in process (the demo and the tests do) or through
/// the <c>server</c> command. Routes, for the base path "/VNTP":
/// <list type="bullet">
/// <item>GET /VNTP/VexelAssets/Config/{file}: a file of the configuration folder; in .json files the text
/// <see cref="BASE_URL_PLACEHOLDER"/> is replaced by <see cref="BaseUrl"/>, so documents can name this server's URLs
/// before its port is known.</item>
/// <item>GET {asset path}/AssetBundles/Android/{bundle}: a file of the bundles folder.</item>
/// <item>POST /VNTP?op={operation}: the operation interface; always HTTP 200 with the envelope, except bodies over
/// the size limit (HTTP 413) and bodies whose chunked framing is malformed (HTTP 400).</item>
/// </list>
/// </summary>
public sealed class SupervisionServer : IAsyncDisposable
{
    public const string DEFAULT_BASE_PATH = "/VNTP";
    public const string CONFIG_FOLDER_PATH = "/VexelAssets/Config/";
    public const string DEFAULT_ASSETS_FOLDER = "/VexelAssets";
    public const string BUNDLES_FOLDER_PATH = "/AssetBundles/Android/";
    public const string OPERATION_QUERY_KEY = "op";
    public const string SYSTEM_CONFIG_FILE = "config_system.json";
    public const string BASE_URL_PLACEHOLDER = "{{BASE_URL}}";

    private const int MAX_ECHOED_OPERATION_CHARS = 64;

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    private static readonly EncodedAnswer RefusedAnswer =
        EncodedAnswer.Of(new Envelope { State = EnvelopeState.STATE_FORBIDDEN, Message = TokenVerifier.REFUSED_MESSAGE });

    private readonly SupervisionServerOptions _options;
    // One outage log for the operations and the kept answers: a kept answer served after an outage is the store
    // answering again (its revision was read), so it ends the outage in the log as a fresh answer would.
    private readonly StoreFailureLog _storeFailures = new();
    private readonly OperationTable _operations;
    private readonly AnswerCache _answers;
    private WebApplication? _app;
    private TokenVerifier? _verifier;
    private FolderFiles? _configFiles;
    private FolderFiles? _bundleFiles;

    public SupervisionServer(SupervisionServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _operations = new OperationTable(_storeFailures);
        _answers = new AnswerCache(_storeFailures);
    }

    public bool IsRunning => _app is not null;

    /// <summary>Scheme, host and port, for example http://127.0.0.1:5000; null while stopped.</summary>
    public string? RootUrl { get; private set; }

    /// <summary>The server base URL the host sends the module, for example http://127.0.0.1:5000/VNTP; null while stopped.</summary>
    public string? BaseUrl => RootUrl is null ? null : RootUrl + _options.BasePath;

    /// <summary>The configuration folder's URL, ending in a slash.</summary>
    public string? ConfigUrl => BaseUrl is null ? null : BaseUrl + CONFIG_FOLDER_PATH;

    /// <summary>The asset folder's URL, the value a system configuration's <c>urlAssets</c> must hold.</summary>
    public string? AssetsUrl => RootUrl is null || AssetsPath is null ? null : RootUrl + AssetsPath;

    /// <summary>The URL path of the asset folder, settled at start.</summary>
    public string? AssetsPath { get; private set; }

    /// <summary>The port taken (useful with port 0); 0 while stopped.</summary>
    public int Port { get; private set; }

    /// <summary>Starts listening. Failures (a bad setting, a port in use) are logged and answered with false; nothing throws.</summary>
    public async Task<bool> StartAsync(CancellationToken cancellation = default)
    {
        if (_app is not null)
        {
            Log.Warning("The supervision server is already running at " + BaseUrl + ".");
            return true;
        }

        WebApplication? app = null;
        try
        {
            app = Build();
            await app.StartAsync(cancellation);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The web server reported no address.");
            var root = new Uri(address);
            RootUrl = root.GetLeftPart(UriPartial.Authority);
            Port = root.Port;
            _app = app;
            Log.Info("Supervision server listening at " + BaseUrl + " (configuration " + (_configFiles?.Folder ?? "none")
                + ", bundles at " + AssetsUrl + BUNDLES_FOLDER_PATH + " from " + (_bundleFiles?.Folder ?? "none") + ").");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("The supervision server could not start: " + e.Message);
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            RootUrl = null;
            Port = 0;
            return false;
        }
    }

    /// <summary>
    /// Starts and waits for it, at most <paramref name="timeout"/>: for start-up code that runs before any frame loop
    /// (the <c>server</c> command, the demo's set-up); everything else awaits <see cref="StartAsync"/>. True when the
    /// server is listening.
    /// </summary>
    public bool Start(TimeSpan timeout)
    {
        var starting = Task.Run(() => StartAsync());
        if (StartupWait.For(starting, timeout))
        {
            return starting.IsCompletedSuccessfully && IsRunning;
        }

        // Too late for the caller, who goes on without a server: one that comes up after all must not linger.
        Log.Error("The supervision server did not start within " + timeout.TotalSeconds + " s.");
        starting.ContinueWith(_ => StopAsync(), TaskScheduler.Default);
        return false;
    }

    /// <summary>Stops listening and lets requests under way finish for a short grace period.</summary>
    public async Task StopAsync()
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        _app = null;
        try
        {
            using var grace = new CancellationTokenSource(StopGrace);
            await app.StopAsync(grace.Token);
        }
        catch (Exception e)
        {
            Log.Warning("The supervision server stopped untidily: " + e.Message);
        }
        finally
        {
            await app.DisposeAsync();
            Log.Info("Supervision server at " + BaseUrl + " stopped.");
            RootUrl = null;
            Port = 0;
        }
    }

    /// <summary>
    /// Stops and waits for it, at most <paramref name="timeout"/>: for shut-down code after the frame loop has ended;
    /// everything else awaits <see cref="StopAsync"/>. True when it has stopped.
    /// </summary>
    public bool Stop(TimeSpan timeout) => StartupWait.For(Task.Run(StopAsync), timeout);

    public ValueTask DisposeAsync() => new(StopAsync());

    private WebApplication Build()
    {
        var basePath = CheckUrlPath(_options.BasePath, "base path");
        if (_options.Store is null)
        {
            throw new InvalidOperationException("No store is set.");
        }

        if (_options.MaxRequestBodyBytes <= 0)
        {
            throw new InvalidOperationException("The body size limit must be positive.");
        }

        _verifier = new TokenVerifier(_options.PrivateKeyPem ?? throw new InvalidOperationException("No server private key is set."));
        _configFiles = FolderOrNone(_options.ConfigFolder, "configuration");
        _bundleFiles = FolderOrNone(_options.BundlesFolder, "bundles");
        AssetsPath = CheckUrlPath(_options.AssetsPath ?? AssetsPathFromConfig() ?? basePath + DEFAULT_ASSETS_FOLDER, "asset path");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SupervisionServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = _options.MaxRequestBodyBytes;
            kestrel.Listen(_options.BindAddress, _options.Port);
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RuntimeLogProvider());

        var app = builder.Build();
        app.Use(RefusePathTricks);
        app.MapGet(basePath + CONFIG_FOLDER_PATH + "{**file}", context => FileAnswers.ServeConfig(context, _configFiles, BASE_URL_PLACEHOLDER, BaseUrl));
        app.MapGet(AssetsPath + BUNDLES_FOLDER_PATH + "{**bundle}", context => FileAnswers.ServeBundle(context, _bundleFiles));
        app.MapPost(basePath, (RequestDelegate)HandleOperation);
        _options.ExtraRoutes?.Invoke(app);
        return app;
    }

    /// <summary>The path of the configuration's <c>urlAssets</c>, so bundles are served where the module will look for them.</summary>
    private string? AssetsPathFromConfig()
    {
        try
        {
            var text = FileAnswers.ReadText(_configFiles, SYSTEM_CONFIG_FILE);
            if (text is null)
            {
                return null;
            }

            using var document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("urlAssets", out var value) || value.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            var url = value.GetString()!.Replace(BASE_URL_PLACEHOLDER, "http://localhost" + _options.BasePath, StringComparison.Ordinal);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                Log.Warning(SYSTEM_CONFIG_FILE + ": urlAssets \"" + url + "\" is no absolute URL; bundles are served under the default asset path.");
                return null;
            }

            return uri.AbsolutePath.TrimEnd('/');
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning(SYSTEM_CONFIG_FILE + " cannot be read (" + e.Message + "); bundles are served under the default asset path.");
            return null;
        }
    }

    private static FolderFiles? FolderOrNone(string? folder, string what)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        if (!Directory.Exists(folder))
        {
            Log.Warning("The " + what + " folder " + Path.GetFullPath(folder) + " does not exist (yet); its files are answered 404 until it does.");
        }

        return new FolderFiles(folder);
    }

    private static string CheckUrlPath(string? path, string what)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.EndsWith('/') || path.Contains("//", StringComparison.Ordinal)
            || path.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.')) || path.Split('/').Any(s => s is "." or ".."))
        {
            throw new InvalidOperationException("The " + what + " \"" + path + "\" must start with a slash, not end with one, and hold only letters, digits, '-', '_', '.' and '/'.");
        }

        return path;
    }

    /// <summary>
    /// Refuses any request whose target, as sent, holds dot segments or encoded dots, slashes, backslashes or NULs:
    /// the web server would otherwise normalise them into some other path before the routes see it.
    /// </summary>
    private static Task RefusePathTricks(HttpContext context, RequestDelegate next)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? string.Empty;
        var query = raw.IndexOf('?');
        var path = query >= 0 ? raw[..query] : raw;
        if (path.Contains('\\') || path.Contains("%2e", StringComparison.OrdinalIgnoreCase) || path.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || path.Contains("%5c", StringComparison.OrdinalIgnoreCase) || path.Contains("%00", StringComparison.Ordinal)
            || path.Contains("%25", StringComparison.Ordinal) || path.Split('/').Any(s => s is "." or ".."))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return next(context);
    }

    private async Task HandleOperation(HttpContext context)
    {
        var operation = context.Request.Query[OPERATION_QUERY_KEY].ToString();
        var read = await OperationBody.Read(context, _options.MaxRequestBodyBytes);
        if (!read.IsRead)
        {
            // What is left of a refused body is not read: closing the connection spares reading it to its end, and
            // after a framing fault nothing later on the connection could be told apart from the body anyway.
            Log.Warning("Refused operation \"" + OutsideText.ForLog(operation, MAX_ECHOED_OPERATION_CHARS) + "\" from " + context.Connection.RemoteIpAddress + ": " + OutsideText.ForLog(read.Problem) + ".");
            context.Response.StatusCode = read.Status;
            context.Response.Headers.Connection = "close";
            return;
        }

        var body = read.Text!;
        var token = _verifier!.Check(context.Request.Headers[TokenVerifier.HEADER_NAME].ToString());
        EncodedAnswer answer;
        if (!token.IsAccepted)
        {
            // The reason names what is wrong with the token, never the token itself, and stays in this log: the
            // caller gets the one answer every refused token gets.
            Log.Warning("Refused operation \"" + OutsideText.ForLog(operation, MAX_ECHOED_OPERATION_CHARS) + "\" from " + context.Connection.RemoteIpAddress + ": " + token.Refusal + ".");
            answer = RefusedAnswer;
        }
        else
        {
            try
            {
                answer = await _answers.Answer(_options.Store!, operation, body, () => _operations.Answer(_options.Store!, operation, body, context.RequestAborted), context.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error("Operation \"" + OutsideText.ForLog(operation, MAX_ECHOED_OPERATION_CHARS) + "\" failed inside the server: " + OutsideText.ForLog(e.Message));
                answer = EncodedAnswer.Of(new Envelope { State = EnvelopeState.STATE_INTERNAL, Message = "The operation failed inside the server." });
            }
        }

        // Observers hear of the operation before its answer leaves: a client that has its answer can count on the
        // operation having been seen.
        Report(new ReceivedOperation(operation, token.Fields, body, answer.State, answer.Message));
        await answer.WriteAsync(context);
    }

    private void Report(ReceivedOperation received)
    {
        try
        {
            _options.OnOperation?.Invoke(received);
        }
        catch (Exception e)
        {
            Log.Error("An operation observer failed: " + e.Message);
        }
    }

    internal static string Shorten(string text) => text.Length <= MAX_ECHOED_OPERATION_CHARS ? text : text[..MAX_ECHOED_OPERATION_CHARS] + "…";
}
