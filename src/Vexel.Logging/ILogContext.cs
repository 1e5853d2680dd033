namespace Vexel.Runtime.Logging;

/// <summary>An object that names itself in the log lines it is the context of (a scene object gives its name).</summary>
public interface ILogContext
{
    /// <summary>The name appended to a log line about this object.</summary>
    string LogName { get; }
}
