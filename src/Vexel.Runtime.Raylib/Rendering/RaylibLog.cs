using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexel.Runtime.Logging;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Routes raylib's own messages (warnings and errors only) into our logger. Raylib prints to standard output
/// by default, and standard output is the host channel: a stray raylib line there would reach the host as a
/// command.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int MessageCapacity = 512;

    public static void Install()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* arguments)
    {
        // Nothing may unwind into native code from here.
        try
        {
            var message = "raylib: " + Format(format, arguments);
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Warning(message);
            }
            else
            {
                Log.Info(message);
            }
        }
        catch
        {
            // A message lost is better than a crash in the middle of a draw call.
        }
    }

    private static string Format(sbyte* format, sbyte* arguments)
    {
        if (format is null)
        {
            return string.Empty;
        }

        if (OperatingSystem.IsLinux() && arguments is not null)
        {
            try
            {
                var buffer = stackalloc byte[MessageCapacity];
                var written = VsnPrintf(buffer, MessageCapacity, format, arguments);
                if (written >= 0)
                {
                    return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(written, MessageCapacity - 1));
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall back to the bare format text below.
            }
        }

        return Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty;
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
