namespace Vexel.Runtime.Logging;

/// <summary>Severity of a log entry, most severe first.</summary>
public enum LogLevel
{
    Error = 0,
    Warning = 1,
    Information = 2,
}
