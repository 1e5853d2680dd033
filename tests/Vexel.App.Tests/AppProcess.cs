using System.Diagnostics;

namespace Vexel.App.Tests;

/// <summary>Runs the app as a separate process, with a bound on how long it may take.</summary>
internal static class AppProcess
{
    /// <summary>Starts the process, writes <paramref name="input"/> to its standard input (then closes it) when given, and waits for its end.</summary>
    public static async Task<(int ExitCode, string Stdout, string Stderr)> Run(ProcessStartInfo start, string? input, string what)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = input is not null;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }

        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail(what + " did not end");
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
