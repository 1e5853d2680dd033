using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>Keeps raylib's own console chatter to warnings and errors.</summary>
internal static class RaylibLog
{
    public static void Install() => RL.SetTraceLogLevel(TraceLogLevel.Warning);
}
