using System.Runtime.InteropServices;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Reads OpenGL state raylib does not expose, through the same function pointers raylib loaded for its context
/// (its exported loader table), or the system GL library where that table is not exported. Answers null or zero
/// when neither is reachable, so a caller reports "unknown" or goes without rather than guessing. Main thread, with the window's
/// context current.
/// </summary>
internal static unsafe class GlQueries
{
    private const int GL_SAMPLE_BUFFERS = 0x80A8;
    private const int GL_SAMPLES = 0x80A9;
    private const int GL_MAX_SAMPLES = 0x8D57;

    /// <summary>Samples per pixel of the framebuffer drawn into now (0 for a plain one), or null when GL cannot be asked.</summary>
    public static int? Samples()
    {
        var get = GetIntegerv();
        if (get is null)
        {
            return null;
        }

        int buffers = 0, samples = 0;
        get(GL_SAMPLE_BUFFERS, &buffers);
        get(GL_SAMPLES, &samples);
        return buffers > 0 ? samples : 0;
    }

    /// <summary>Samples per pixel of the framebuffers this context can make at most (0 when it cannot make multisampled ones, or when GL cannot be asked).</summary>
    public static int MaxSamples()
    {
        var get = GetIntegerv();
        if (get is null)
        {
            return 0;
        }

        var samples = 0;
        get(GL_MAX_SAMPLES, &samples);
        return samples;
    }

    /// <summary>The entry point of a GL function of the current context, or zero when it cannot be found.</summary>
    public static IntPtr Function(string name)
    {
        try
        {
            // raylib's GL loader keeps its pointers in exported variables named after the functions: the very
            // pointers raylib calls, for the context it made.
            if (Raylib() is var raylib && raylib != IntPtr.Zero
                && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot)
                && *(IntPtr*)slot != IntPtr.Zero)
            {
                return *(IntPtr*)slot;
            }

            foreach (var library in SystemGlNames())
            {
                if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var function))
                {
                    return function;
                }
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or DllNotFoundException or ArgumentException)
        {
            // Not found then: the caller says what it goes without.
        }

        return IntPtr.Zero;
    }

    private static IntPtr Raylib() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var handle) ? handle : IntPtr.Zero;

    // Looked up at every call rather than kept: a later window's context may have its functions elsewhere, and
    // these queries run once a window, not once a frame.
    private static delegate* unmanaged[Cdecl]<int, int*, void> GetIntegerv() =>
        (delegate* unmanaged[Cdecl]<int, int*, void>)Function("glGetIntegerv");

    private static string[] SystemGlNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];
}
