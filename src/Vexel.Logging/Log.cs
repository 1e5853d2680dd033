namespace Vexel.Runtime.Logging;

/// <summary>
/// The one logger of the process. Every part of the system writes through it, so that levels, sinks and
/// test captures behave the same everywhere. Thread-safe; never throws.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new StandardErrorSink()];

    [ThreadStatic]
    private static List<LogCapture>? _captures;

    /// <summary>Entries less severe than this are dropped. Information by default.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Whether entries also go to the process-wide sinks while a capture is open on the thread.</summary>
    public static bool EchoWhileCapturing { get; set; }

    /// <summary>Replaces the process-wide sinks (standard error by default).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            _sinks = sinks.ToArray();
        }
    }

    /// <summary>Adds a process-wide sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Info(string message, object? context = null) => Write(LogLevel.Information, message, context);

    /// <summary>Writes one entry. The context's name (or text) is appended so a reader knows which object spoke.</summary>
    public static void Write(LogLevel level, string message, object? context = null)
    {
        if (level > MinimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, message ?? string.Empty, DescribeContext(context), DateTime.UtcNow);
        var captures = _captures;
        LogCapture? capture = null;
        if (captures is not null)
        {
            lock (captures)
            {
                capture = captures.Count > 0 ? captures[^1] : null;
            }
        }

        if (capture is not null)
        {
            capture.Add(entry);
            if (!EchoWhileCapturing)
            {
                return;
            }
        }

        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A failing sink must never break the caller.
            }
        }
    }

    internal static LogCapture PushCapture(LogCapture capture)
    {
        var captures = _captures ??= new List<LogCapture>();
        lock (captures)
        {
            captures.Add(capture);
        }

        capture.Owner = captures;
        return capture;
    }

    internal static LogCapture? CurrentCapture()
    {
        var captures = _captures;
        if (captures is null)
        {
            return null;
        }

        lock (captures)
        {
            return captures.Count > 0 ? captures[^1] : null;
        }
    }

    /// <summary>Adds another thread's capture to this thread's, without making this thread its owner.</summary>
    internal static IDisposable JoinCapture(LogCapture capture)
    {
        var captures = _captures ??= new List<LogCapture>();
        lock (captures)
        {
            captures.Add(capture);
        }

        return new LogCaptureMembership(captures, capture);
    }

    /// <summary>
    /// Ends a capture on the thread that began it, whichever thread ends it (a test may resume elsewhere after
    /// an await), so that thread's later entries are not swallowed by a capture nobody reads.
    /// </summary>
    internal static void PopCapture(LogCapture capture)
    {
        var captures = capture.Owner;
        if (captures is null)
        {
            return;
        }

        lock (captures)
        {
            captures.Remove(capture);
        }
    }

    private static string? DescribeContext(object? context)
    {
        if (context is null)
        {
            return null;
        }

        try
        {
            return context is ILogContext named ? named.LogName : context.ToString();
        }
        catch (Exception)
        {
            return context.GetType().Name;
        }
    }
}
