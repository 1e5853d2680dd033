using System.Runtime.InteropServices;

namespace Vexel.App.Demo;

/// <summary>The C library's kill(2), for asking a child process on a POSIX system to close.</summary>
internal static class NativeSignals
{
    public const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static extern int Kill(int pid, int signal);
}
