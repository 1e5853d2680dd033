namespace Vexel.Runtime.Logging;

/// <summary>
/// Appends entries to a log file, flushing each line so that a crash loses nothing already logged. Logs hold what
/// users and hosts sent (names, project data, commands), so the file is readable and writable by its owner alone
/// (0600 on Unix) and a folder made for it is the owner's alone (0700); a file left readable by others from before
/// is narrowed when it is opened.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const UnixFileMode OWNER_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OWNER_FOLDER = OWNER_FILE | UnixFileMode.UserExecute;

    private readonly object _gate = new();
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            _writer = new StreamWriter(Open(path)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened: {ex.Message}");
        }
    }

    /// <summary>The file this sink writes to.</summary>
    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        if (_writer is null)
        {
            return;
        }

        var line = entry.Format();
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the frame loop.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
        }
    }

    private static FileStream Open(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return new FileStream(path, options);
        }

        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OWNER_FOLDER);
        }

        options.UnixCreateMode = OWNER_FILE;
        var stream = new FileStream(path, options);
        if ((File.GetUnixFileMode(stream.SafeFileHandle) & ~OWNER_FILE) != 0)
        {
            File.SetUnixFileMode(stream.SafeFileHandle, OWNER_FILE);
        }

        return stream;
    }
}
