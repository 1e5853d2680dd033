using System.Runtime.InteropServices;

namespace Vexel.Bench.Bridge;

/// <summary>
/// The few OpenGL calls raylib does not wrap that the plain replay and the pass timer need (a multisampled
/// framebuffer, its resolve, finishing the GPU's work, reading the sample count), taken from the system GL library.
/// Main thread, with a context current.
/// </summary>
internal static unsafe class PlainGl
{
    public const int FRAMEBUFFER = 0x8D40;
    public const int READ_FRAMEBUFFER = 0x8CA8;
    public const int DRAW_FRAMEBUFFER = 0x8CA9;

    private const int RENDERBUFFER = 0x8D41;
    private const int RGBA8 = 0x8058;
    private const int DEPTH24_STENCIL8 = 0x88F0;
    private const int COLOR_ATTACHMENT0 = 0x8CE0;
    private const int DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const int FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const int COLOR_BUFFER_BIT = 0x4000;
    private const int NEAREST = 0x2600;
    private const int SAMPLE_BUFFERS = 0x80A8;
    private const int SAMPLES = 0x80A9;

    private static readonly IntPtr Library = NativeLibrary.TryLoad("libGL.so.1", out var gl) ? gl : IntPtr.Zero;

    public static bool Available => Library != IntPtr.Zero;

    public static void Finish() => ((delegate* unmanaged[Cdecl]<void>)Get("glFinish"))();

    public static void BindFramebuffer(int target, uint framebuffer) =>
        ((delegate* unmanaged[Cdecl]<int, uint, void>)Get("glBindFramebuffer"))(target, framebuffer);

    /// <summary>Samples per pixel of the framebuffer bound now (0 for a plain one).</summary>
    public static int Samples()
    {
        var get = (delegate* unmanaged[Cdecl]<int, int*, void>)Get("glGetIntegerv");
        int buffers = 0, samples = 0;
        get(SAMPLE_BUFFERS, &buffers);
        get(SAMPLES, &samples);
        return buffers > 0 ? samples : 0;
    }

    /// <summary>A framebuffer of <paramref name="samples"/> samples (colour and depth-stencil), or 0 when the driver will not make it.</summary>
    public static uint MultisampledFramebuffer(int width, int height, int samples)
    {
        uint framebuffer, colour, depth;
        ((delegate* unmanaged[Cdecl]<int, uint*, void>)Get("glGenFramebuffers"))(1, &framebuffer);
        var genRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Get("glGenRenderbuffers");
        genRenderbuffers(1, &colour);
        genRenderbuffers(1, &depth);
        var bindRenderbuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)Get("glBindRenderbuffer");
        var storage = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Get("glRenderbufferStorageMultisample");
        bindRenderbuffer(RENDERBUFFER, colour);
        storage(RENDERBUFFER, samples, RGBA8, width, height);
        bindRenderbuffer(RENDERBUFFER, depth);
        storage(RENDERBUFFER, samples, DEPTH24_STENCIL8, width, height);
        bindRenderbuffer(RENDERBUFFER, 0);
        BindFramebuffer(FRAMEBUFFER, framebuffer);
        var attach = (delegate* unmanaged[Cdecl]<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
        attach(FRAMEBUFFER, COLOR_ATTACHMENT0, RENDERBUFFER, colour);
        attach(FRAMEBUFFER, DEPTH_STENCIL_ATTACHMENT, RENDERBUFFER, depth);
        var complete = ((delegate* unmanaged[Cdecl]<int, int>)Get("glCheckFramebufferStatus"))(FRAMEBUFFER) == FRAMEBUFFER_COMPLETE;
        BindFramebuffer(FRAMEBUFFER, 0);
        return complete ? framebuffer : 0;
    }

    /// <summary>Resolves a multisampled framebuffer into the window's.</summary>
    public static void ResolveIntoWindow(uint framebuffer, int width, int height)
    {
        BindFramebuffer(READ_FRAMEBUFFER, framebuffer);
        BindFramebuffer(DRAW_FRAMEBUFFER, 0);
        ((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer"))(
            0, 0, width, height, 0, 0, width, height, COLOR_BUFFER_BIT, NEAREST);
        BindFramebuffer(FRAMEBUFFER, 0);
    }

    private static IntPtr Get(string name) =>
        NativeLibrary.TryGetExport(Library, name, out var function) ? function : throw new EntryPointNotFoundException(name);
}
