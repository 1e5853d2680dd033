using System.Runtime.InteropServices;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Platform;

/// <summary>
/// The C library's heaps, which the graphics driver, the window library and the runtime's own native parts allocate
/// from. The allocator keeps pages it was given back for later use, so after a large scene's meshes and textures are
/// freed the process stays as large as at its busiest; <see cref="Trim"/> hands those free pages back to the system.
/// Only the GNU C library has the call; elsewhere it does nothing. Any thread; never throws.
/// </summary>
public static class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Whether this system's allocator can give free pages back on request.</summary>
    public static bool CanTrim => !Volatile.Read(ref _unavailable);

    /// <summary>Gives the C heaps' free pages back to the system; false where the allocator has no such call.</summary>
    public static bool Trim()
    {
        if (!CanTrim)
        {
            return false;
        }

        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl, for one) keeps no such call: remember it and say so once.
            Volatile.Write(ref _unavailable, true);
            Log.Info("The C library cannot give free heap pages back: " + ex.Message);
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
