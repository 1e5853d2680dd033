using System.Globalization;
using System.Text;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Platform;

namespace Vexel.App.Crash;

/// <summary>
/// What a crashed run leaves behind: the last <see cref="KEPT_COMMANDS"/> host commands the module was handed,
/// and, when an exception escapes to the top of the process, a crash log with its reason and those commands,
/// beside a marker that the next start reads, reports once and removes. One per process, since a crash is the
/// whole process's; <see cref="Record"/> may be called from any thread. Files are written whole or not at all.
/// </summary>
public sealed class CrashJournal
{
    /// <summary>Host commands kept for the crash log.</summary>
    public const int KEPT_COMMANDS = 50;

    /// <summary>The marker naming the last crash log, in the logs folder.</summary>
    public const string MARKER_FILE = "last-crash";

    /// <summary>Logged once at the next start after a crash.</summary>
    public const string PREVIOUS_CRASH_TEXT = "The last run ended in a crash; its reason and last host commands are in ";

    private static readonly object Gate = new();
    private static CrashJournal? s_current;

    private readonly Queue<string> _commands = new();
    private readonly string _folder;
    private bool _written;

    private CrashJournal(string folder)
    {
        _folder = folder;
    }

    /// <summary>The journal of this process once installed, else null.</summary>
    public static CrashJournal? Current
    {
        get
        {
            lock (Gate)
            {
                return s_current;
            }
        }
    }

    /// <summary>The folder the crash logs and the marker go to.</summary>
    public string Folder => _folder;

    /// <summary>
    /// Makes the journal of this process, writing to <paramref name="folder"/>: reports a crash of the previous
    /// run once, then catches exceptions that end the process. A second call answers the first journal.
    /// </summary>
    public static CrashJournal Install(string folder)
    {
        lock (Gate)
        {
            if (s_current is not null)
            {
                return s_current;
            }

            s_current = new CrashJournal(folder);
        }

        s_current.ReportPreviousCrash();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => s_current.WriteCrash(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));
        return s_current;
    }

    /// <summary>A journal writing to <paramref name="folder"/> that hooks nothing: for tools and tests that drive it by hand.</summary>
    public static CrashJournal Detached(string folder) => new(folder);

    /// <summary>Notes a host command as it is handed to the module (the pump calls it, for every host).</summary>
    public static void Record(string message) => Current?.Add(message);

    /// <summary>The kept commands, oldest first.</summary>
    public IReadOnlyList<string> Commands
    {
        get
        {
            lock (_commands)
            {
                return _commands.ToArray();
            }
        }
    }

    public void Add(string message)
    {
        var kept = Redact(message);
        lock (_commands)
        {
            if (_commands.Count == KEPT_COMMANDS)
            {
                _commands.Dequeue();
            }

            _commands.Enqueue(kept);
        }
    }

    /// <summary>
    /// A command as the crash log keeps it: the user record of SetUserInfo is left out (it is the user's identity,
    /// which the logs never carry), as is anything past a few hundred characters.
    /// </summary>
    public static string Redact(string message)
    {
        const int Longest = 400;
        var split = message.IndexOf("#@", StringComparison.Ordinal);
        var code = split < 0 ? message : message[..split];
        if (code == ((int)Vexel3D.APICommand.SetUserInfo).ToString(CultureInfo.InvariantCulture) && split >= 0)
        {
            return code + "#@<user record, " + (message.Length - split - 2).ToString(CultureInfo.InvariantCulture) + " characters>";
        }

        return message.Length <= Longest ? message : message[..Longest] + "... (" + message.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>
    /// Writes the crash log for <paramref name="reason"/> and the marker; answers the log's path, or null when it
    /// could not be written. Only the first crash of a process is written.
    /// </summary>
    public string? WriteCrash(Exception reason)
    {
        lock (_commands)
        {
            if (_written)
            {
                return null;
            }

            _written = true;
        }

        try
        {
            var now = DateTime.UtcNow;
            var path = Path.Combine(_folder, "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".log");
            var text = new StringBuilder()
                .Append("Vexel3D crashed at ").Append(now.ToString("u", CultureInfo.InvariantCulture)).Append(" (process ").Append(Environment.ProcessId).AppendLine(").")
                .AppendLine().AppendLine("Reason:").AppendLine(reason.ToString())
                .AppendLine().Append("The last ").Append(Commands.Count).AppendLine(" host command(s), oldest first:");
            foreach (var command in Commands)
            {
                text.Append("  ").AppendLine(command);
            }

            AtomicFile.WriteAllText(path, text.ToString());
            AtomicFile.WriteAllText(Path.Combine(_folder, MARKER_FILE), path);
            Log.Error("Crash: " + reason.GetType().Name + ": " + reason.Message + "; written to " + path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The crash log could not be written to " + _folder + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Says once that the previous run crashed and where its log is, and forgets it.</summary>
    public string? ReportPreviousCrash()
    {
        var marker = Path.Combine(_folder, MARKER_FILE);
        try
        {
            if (!File.Exists(marker))
            {
                return null;
            }

            var path = File.ReadAllText(marker).Trim();
            File.Delete(marker);
            Log.Warning(PREVIOUS_CRASH_TEXT + path + ".");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The note of the last run's crash could not be read: " + ex.Message);
            return null;
        }
    }
}
