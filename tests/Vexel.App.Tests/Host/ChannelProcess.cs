using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Vexel.App.Tests.Host;

/// <summary>
/// A process spoken to as a host speaks to the module: lines to its standard input, lines from its standard output,
/// each awaited with a time limit. Standard error is kept line by line, so a test can read the module's log as it
/// grows. Disposing kills what is still running, with its children.
/// </summary>
internal sealed class ChannelProcess : IDisposable
{
    private readonly Process _process;
    private readonly Channel<string?> _lines = Channel.CreateUnbounded<string?>();
    private readonly SemaphoreSlim _errorArrived = new(0);
    private volatile bool _errorsEnded;
    private readonly List<string> _dialogue = new();
    private readonly List<string> _errorLines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public ChannelProcess(ProcessStartInfo start, string what)
    {
        What = what;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.StandardOutputEncoding = Encoding.UTF8;
        start.StandardErrorEncoding = Encoding.UTF8;
        start.StandardInputEncoding = new UTF8Encoding(false);
        _process = Process.Start(start) ?? throw new InvalidOperationException(what + " did not start");
        _process.StandardInput.NewLine = "\n";
        _ = Pump(_process.StandardOutput);
        _ = PumpErrors(_process.StandardError);
    }

    public string What { get; }

    /// <summary>Both directions so far, one entry a line, "host -> module" or "module -> host".</summary>
    public IReadOnlyList<string> Dialogue
    {
        get
        {
            lock (_dialogue)
            {
                return _dialogue.ToArray();
            }
        }
    }

    /// <summary>The standard error lines read so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get
        {
            lock (_errorLines)
            {
                return _errorLines.ToArray();
            }
        }
    }

    public void Send(string line)
    {
        Note("host -> module  " + line);
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// Waits for the line <paramref name="wanted"/>, answering any line in <paramref name="answers"/> as it comes; fails
    /// when the time is up, the process ends first, or a line of <paramref name="failures"/> comes.
    /// </summary>
    public async Task Expect(string wanted, TimeSpan limit, IReadOnlyDictionary<string, string>? answers = null, Func<string, bool>? failures = null)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (true)
        {
            string? line;
            try
            {
                line = await _lines.Reader.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"{What}: no \"{wanted}\" within {limit.TotalSeconds:0} s.\n{Transcript()}");
                return;
            }

            if (line is null)
            {
                Assert.Fail($"{What} ended while \"{wanted}\" was awaited.\n{Transcript()}");
                return;
            }

            Note("module -> host  " + line);
            if (line == wanted)
            {
                return;
            }

            Assert.False(failures?.Invoke(line) ?? false, $"{What} reported a failure while \"{wanted}\" was awaited: {line}\n{Transcript()}");
            if (answers is not null && answers.TryGetValue(line, out var answer))
            {
                Send(answer);
            }
        }
    }

    /// <summary>The next line of standard output, or null when the time is up or the stream ended.</summary>
    public async Task<string?> ReadLine(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            return await _lines.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// Waits for a standard error line from index <paramref name="from"/> on that matches; its index, or -1 when the time
    /// is up or the stream ended first.
    /// </summary>
    public async Task<int> ExpectError(Func<string, bool> match, TimeSpan limit, int from = 0)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (true)
        {
            var lines = ErrorLines;
            for (var i = from; i < lines.Count; i++)
            {
                if (match(lines[i]))
                {
                    return i;
                }
            }

            if (_errorsEnded)
            {
                return -1;
            }

            from = lines.Count;
            try
            {
                await _errorArrived.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return -1;
            }
        }
    }

    /// <summary>Closes standard input and waits for the end; the exit code, or null when it had to be killed.</summary>
    public async Task<int?> Close(TimeSpan limit)
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }

        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            return null;
        }
    }

    /// <summary>The dialogue and the last lines of standard error, for a failure message.</summary>
    public string Transcript() =>
        "dialogue:\n  " + string.Join("\n  ", Dialogue) + "\nlast log lines:\n  " + string.Join("\n  ", ErrorLines.TakeLast(30));

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        _errorArrived.Dispose();
    }

    private void Note(string entry)
    {
        lock (_dialogue)
        {
            _dialogue.Add($"{_clock.Elapsed.TotalSeconds,7:0.00}s  {entry}");
        }
    }

    private async Task Pump(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                _lines.Writer.TryWrite(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }

        _lines.Writer.TryWrite(null);
    }

    private async Task PumpErrors(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                lock (_errorLines)
                {
                    _errorLines.Add(line);
                }

                _errorArrived.Release();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }

        _errorsEnded = true;
        _errorArrived.Release();
    }
}
