using System.Runtime.InteropServices;

namespace Vexel.App.Host;

/// <summary>
/// Tells whether the process really has a standard input. A host that starts us with descriptor 0 closed
/// (<c>&lt;&amp;-</c>) leaves the number free, and the runtime's own start-up may take it for an internal pipe that
/// never ends: reading "standard input" would then wait for ever. A descriptor handed down across the program's
/// start cannot be marked close-on-exec (it would not have survived the start), so a descriptor 0 that is marked so
/// was opened by this process and is not the host's.
/// </summary>
internal static class StandardInput
{
    private const int F_GETFD = 1;
    private const int FD_CLOEXEC = 1;

    /// <summary>False when descriptor 0 is closed or belongs to this process; true otherwise (and where it cannot be told).</summary>
    public static bool IsInherited()
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            var flags = fcntl(0, F_GETFD);
            return flags >= 0 && (flags & FD_CLOEXEC) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd);
}
