namespace Vexel.Runtime.Logging;

/// <summary>
/// Collects the entries logged on the thread that opened it, until disposed. Tests use it to assert
/// on exact log texts; because it is per thread, tests running side by side do not see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary>The capture list of the thread that began this capture.</summary>
    internal List<LogCapture>? Owner { get; set; }

    internal LogCapture()
    {
    }

    /// <summary>Starts capturing on the current thread.</summary>
    public static LogCapture Begin() => Log.PushCapture(new LogCapture());

    /// <summary>The capture the calling thread's lines go to now, or null when none is open.</summary>
    public static LogCapture? Current => Log.CurrentCapture();

    /// <summary>
    /// Takes the lines logged on the calling thread into this capture too, until the answer is disposed on that
    /// thread: for work a captured thread hands to another one, whose lines belong where the handing thread's go.
    /// </summary>
    public IDisposable Join() => Log.JoinCapture(this);

    /// <summary>A copy of the entries captured so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Messages captured so far, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate)
        {
            return _entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    /// <summary>Whether any captured message (of the given level, if set) contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets everything captured so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    internal void Add(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Log.PopCapture(this);
    }
}
