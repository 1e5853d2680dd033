using System.Diagnostics;
using System.Text;

namespace Vexel.Server.Loopback;

/// <summary>Runs a command line tool to its end within a time limit and keeps what it printed.</summary>
public static class ToolRun
{
    /// <summary>The exit code and the output of both channels; throws when the tool cannot start or outlives the limit.</summary>
    public static (int ExitCode, string Output) Run(string file, IEnumerable<string> arguments, TimeSpan limit)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + file + ".");
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(limit);
            throw new TimeoutException(file + " " + string.Join(' ', info.ArgumentList) + " did not end within " + limit.TotalSeconds + " s: " + Text(output));
        }

        process.WaitForExit(limit);
        return (process.ExitCode, Text(output));
    }

    /// <summary>Runs the tool and throws with its output when it fails.</summary>
    public static string RunChecked(string file, IEnumerable<string> arguments, TimeSpan limit)
    {
        var list = arguments.ToList();
        var (code, output) = Run(file, list, limit);
        if (code != 0)
        {
            throw new InvalidOperationException(file + " " + string.Join(' ', list) + " failed with exit code " + code + ": " + output);
        }

        return output;
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
