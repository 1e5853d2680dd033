using System.Collections.Concurrent;
using System.Text;
using Vexel.Runtime.Logging;

namespace Vexel.App.Host;

/// <summary>
/// Reads host-to-module messages, one per line ("\n", "\r\n" or "\r" ends a line), on a background thread and
/// queues them for the main thread, which takes them once per frame. The reader never touches the module.
/// <para>A line holds at most <see cref="MAX_LINE_CHARS"/> characters: a longer one is dropped with one error naming
/// its length, without being kept, and reading goes on with the next line, so one runaway line costs neither the
/// memory it would fill nor the rest of the channel.</para>
/// </summary>
public sealed class HostLineReader : IHostMessageSource, IDisposable
{
    /// <summary>
    /// The longest line taken, in characters (line end not counted): 8 Mi. The longest lines a host sends are
    /// organization trees, about 200 characters a node in minified JSON; this fits some 40,000 nodes, several times
    /// the units of the largest organization a chart is drawn for, while bounding a line's memory to tens of MB.
    /// </summary>
    public const int MAX_LINE_CHARS = 8 * 1024 * 1024;

    private const int READ_CHARS = 16 * 1024;

    private readonly TextReader _input;
    private readonly int _maxLineChars;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Thread _thread;
    private volatile bool _closed;

    public HostLineReader(TextReader input, int maxLineChars = MAX_LINE_CHARS)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLineChars);
        _input = input;
        _maxLineChars = maxLineChars;
        _thread = new Thread(ReadToEnd) { IsBackground = true, Name = "Host channel reader" };
    }

    /// <summary>
    /// A reader of the process's standard input (UTF-8). When the process has none (closed before it started),
    /// the channel is over from the start: the reader ends at once, as at the end of input.
    /// </summary>
    public static HostLineReader ForStandardInput()
    {
        if (!StandardInput.IsInherited())
        {
            Log.Warning("Standard input is closed: no host messages will arrive.");
            return new HostLineReader(TextReader.Null);
        }

        return new(new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)));
    }

    /// <summary>True once the input has ended (the host closed its end) or failed.</summary>
    public bool Closed => _closed;

    /// <summary>Lines waiting for the main thread.</summary>
    public int Pending => _lines.Count;

    /// <summary>Starts reading on the background thread.</summary>
    public void Start() => _thread.Start();

    /// <summary>Takes the next queued line, if any. Main thread.</summary>
    public bool TryTake(out string line) => _lines.TryDequeue(out line!);

    /// <summary>Nothing to note: the line was read from the host itself.</summary>
    public void Delivered(string message)
    {
    }

    /// <summary>Reads and queues lines on the calling thread until the input ends or fails (what <see cref="Start"/> runs).</summary>
    public void ReadToEnd()
    {
        var buffer = new char[READ_CHARS];
        var line = new StringBuilder();
        long length = 0;
        var afterCarriageReturn = false;
        try
        {
            int read;
            while ((read = _input.Read(buffer, 0, buffer.Length)) > 0)
            {
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    var c = buffer[i];
                    if (c is not ('\n' or '\r'))
                    {
                        continue;
                    }

                    if (c == '\n' && afterCarriageReturn && i == start && length == 0)
                    {
                        // The "\n" of a "\r\n" whose "\r" ended the line before.
                        afterCarriageReturn = false;
                        start = i + 1;
                        continue;
                    }

                    Take(buffer.AsSpan(start, i - start), line, ref length);
                    EndLine(line, ref length);
                    afterCarriageReturn = c == '\r';
                    start = i + 1;
                }

                if (start < read)
                {
                    afterCarriageReturn = false;
                    Take(buffer.AsSpan(start, read - start), line, ref length);
                }
            }

            if (length > 0)
            {
                EndLine(line, ref length);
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

    /// <summary>Adds characters to the line under way, keeping them only while the line is within the cap.</summary>
    private void Take(ReadOnlySpan<char> chars, StringBuilder line, ref long length)
    {
        if (length + chars.Length <= _maxLineChars)
        {
            line.Append(chars);
        }
        else if (line.Length > 0)
        {
            line.Clear();
        }

        length += chars.Length;
    }

    private void EndLine(StringBuilder line, ref long length)
    {
        if (length > _maxLineChars)
        {
            Log.Error($"A host line of {length} characters was dropped: a host line holds at most {_maxLineChars} characters.");
        }
        else
        {
            _lines.Enqueue(line.ToString());
        }

        line.Clear();
        length = 0;
    }

    public void Dispose() => _closed = true;
}
