namespace Vexel.Runtime.Logging;

/// <summary>One written log line: its level, text and the name of the object it concerns (if any).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, DateTime TimestampUtc)
{
    /// <summary>The line as sinks write it: time, level, message and context.</summary>
    public string Format()
    {
        var level = Level switch
        {
            LogLevel.Error => "ERROR",
            LogLevel.Warning => "WARN ",
            _ => "INFO ",
        };
        return Context is null
            ? $"{TimestampUtc:HH:mm:ss.fff} {level} {Message}"
            : $"{TimestampUtc:HH:mm:ss.fff} {level} {Message} [{Context}]";
    }
}
