using System.Collections.Concurrent;
using System.Text;
using Vexel.Runtime.Logging;

namespace Vexel.App.Host;

/// <summary>
/// Reads host-to-module messages, one per line, on a background thread and queues them for the main thread,
/// which takes them once per frame. The reader never touches the module.
/// </summary>
public sealed class HostLineReader : IHostMessageSource, IDisposable
{
    private readonly TextReader _input;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Thread _thread;
    private volatile bool _closed;

    public HostLineReader(TextReader input)
    {
        _input = input;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "Host channel reader" };
    }

    /// <summary>A reader of the process's standard input (UTF-8).</summary>
    public static HostLineReader ForStandardInput() =>
        new(new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)));

    /// <summary>True once the input has ended (the host closed its end) or failed.</summary>
    public bool Closed => _closed;

    /// <summary>Lines waiting for the main thread.</summary>
    public int Pending => _lines.Count;

    public void Start() => _thread.Start();

    /// <summary>Takes the next queued line, if any. Main thread.</summary>
    public bool TryTake(out string line) => _lines.TryDequeue(out line!);

    /// <summary>Nothing to note: the line was read from the host itself.</summary>
    public void Delivered(string message)
    {
    }

    private void ReadLoop()
    {
        try
        {
            while (_input.ReadLine() is { } line)
            {
                _lines.Enqueue(line);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Log.Warning($"Host channel input failed: {ex.Message}");
        }
        finally
        {
            _closed = true;
        }
    }

    public void Dispose() => _closed = true;
}
