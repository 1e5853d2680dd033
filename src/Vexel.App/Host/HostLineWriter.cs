using System.Text;
using Vexel3D;
using Vexel.Runtime.Logging;

namespace Vexel.App.Host;

/// <summary>
/// The host activity of the desktop: every module-to-host message becomes one line on the output (standard
/// output in the app), flushed at once. Nothing else may write to that stream.
/// </summary>
public sealed class HostLineWriter : IHostActivity
{
    private readonly TextWriter _output;
    private readonly object _gate = new();

    // Set by the first failed write: a host that closed its end hears nothing more, and a warning per message
    // would only flood the log.
    private bool _broken;

    public HostLineWriter(TextWriter output)
    {
        _output = output;
    }

    /// <summary>A writer on the process's standard output (UTF-8, "\n" line ends).</summary>
    public static HostLineWriter ForStandardOutput()
    {
        var stream = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
        return new HostLineWriter(stream);
    }

    public void Call(string methodName, string argument)
    {
        if (methodName != APIManager.EXECUTE_COMMAND_FUNCTION_NAME)
        {
            Log.Warning($"The host has no method {methodName}.");
            return;
        }

        // One message is one line: a line break inside the data would split it for the host.
        var line = argument.Contains('\n') || argument.Contains('\r')
            ? argument.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')
            : argument;
        lock (_gate)
        {
            if (_broken)
            {
                return;
            }

            try
            {
                _output.WriteLine(line);
                _output.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A host that closed its end, or an output that was never open for writing.
                _broken = true;
                Log.Warning($"Host channel output failed: {ex.Message}; later messages to the host are dropped.");
            }
        }
    }
}
