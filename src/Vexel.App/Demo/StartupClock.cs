using System.Diagnostics;
using System.Globalization;

namespace Vexel.App.Demo;

/// <summary>How long the process has been running and what the JIT took of that, for the start-up marks in the log.</summary>
public static class StartupClock
{
    /// <summary>Milliseconds since the process started (as the system counts it, before the runtime was loaded).</summary>
    public static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    /// <summary>"N ms after the process started; the JIT compiled M methods in T ms on all threads so far."</summary>
    public static string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{SinceProcessStart():F0} ms after the process started; the JIT compiled {System.Runtime.JitInfo.GetCompiledMethodCount():N0} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms on all threads so far.");
}
