using System.Runtime.InteropServices;

namespace Vexel.App.Host;

/// <summary>
/// Tells whether the process really has a standard output to answer the host on. A host that starts us with
/// descriptor 1 closed (<c>&gt;&amp;-</c>) leaves the number free, and the first file the runtime or the log opens
/// takes it: writing "standard output" would then go into that file or fail. As for standard input, a descriptor
/// handed down across the program's start cannot be marked close-on-exec, so a descriptor 1 marked so was opened by
/// this process; one handed down open for reading only cannot carry an answer either.
/// </summary>
internal static class StandardOutput
{
    private const int F_GETFD = 1;
    private const int F_GETFL = 3;
    private const int FD_CLOEXEC = 1;
    private const int O_ACCMODE = 3;
    private const int O_RDONLY = 0;

    /// <summary>False when descriptor 1 is closed, belongs to this process or is open for reading only; true otherwise (and where it cannot be told).</summary>
    public static bool IsWritable()
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        try
        {
            var descriptorFlags = fcntl(1, F_GETFD);
            var statusFlags = fcntl(1, F_GETFL);
            return descriptorFlags >= 0 && (descriptorFlags & FD_CLOEXEC) == 0 && statusFlags >= 0 && (statusFlags & O_ACCMODE) != O_RDONLY;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd);
}
