namespace Vexel.Runtime.Logging;

/// <summary>Writes every entry to standard error; standard output is kept free for the host channel.</summary>
public sealed class StandardErrorSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        var line = entry.Format();
        lock (_gate)
        {
            try
            {
                Console.Error.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed standard error must not take the process down with it.
            }
        }
    }
}
