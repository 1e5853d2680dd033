using Raylib_cs;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// An off-screen multisampled framebuffer (colour and depth-stencil renderbuffers) the frame is drawn into,
/// resolved into the window at the end of the frame. Drawing into our own multisampled target, rather than
/// asking the window system for a multisampled window, is what makes the samples reach the picture on every
/// driver: software OpenGL under a virtual X server reports a 4-sample window yet hands back aliased pixels,
/// while its multisampled framebuffers resolve as they should. Main thread, with the window's context current.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GL_FRAMEBUFFER = 0x8D40;
    private const int GL_READ_FRAMEBUFFER = 0x8CA8;
    private const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const int GL_RENDERBUFFER = 0x8D41;
    private const int GL_RGBA8 = 0x8058;
    private const int GL_DEPTH24_STENCIL8 = 0x88F0;
    private const int GL_COLOR_ATTACHMENT0 = 0x8CE0;
    private const int GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const int GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const int GL_COLOR_BUFFER_BIT = 0x4000;
    private const int GL_NEAREST = 0x2600;

    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged[Cdecl]<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged[Cdecl]<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged[Cdecl]<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged[Cdecl]<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    private uint _framebuffer;
    private uint _colour;
    private uint _depth;
    private (int Width, int Height) _refused;

    private MultisampleTarget(int samples)
    {
        Samples = samples;
        _genFramebuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)GlQueries.Function("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)GlQueries.Function("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)GlQueries.Function("glBindFramebuffer");
        _genRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)GlQueries.Function("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)GlQueries.Function("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)GlQueries.Function("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)GlQueries.Function("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged[Cdecl]<int, int, int, uint, void>)GlQueries.Function("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged[Cdecl]<int, int>)GlQueries.Function("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)GlQueries.Function("glBlitFramebuffer");
    }

    /// <summary>Samples per pixel of the target.</summary>
    public int Samples { get; }

    /// <summary>Size the target has now (0 before the first <see cref="Begin"/>).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// A target of up to <paramref name="wanted"/> samples, or null (after logging why) when this context makes
    /// no multisampled framebuffers or GL's framebuffer functions cannot be reached.
    /// </summary>
    public static MultisampleTarget? TryCreate(int wanted)
    {
        var samples = Math.Min(wanted, GlQueries.MaxSamples());
        if (samples < 2)
        {
            Log.Warning("Window picture: the driver makes no multisampled framebuffers; edges are not smoothed.");
            return null;
        }

        var target = new MultisampleTarget(samples);
        if (!target.AllFunctionsFound)
        {
            Log.Warning("Window picture: the GL framebuffer functions could not be reached; edges are not smoothed.");
            return null;
        }

        return target;
    }

    private bool AllFunctionsFound =>
        _genFramebuffers != null && _deleteFramebuffers != null && _bindFramebuffer != null && _genRenderbuffers != null
        && _deleteRenderbuffers != null && _bindRenderbuffer != null && _renderbufferStorageMultisample != null
        && _framebufferRenderbuffer != null && _checkFramebufferStatus != null && _blitFramebuffer != null;

    /// <summary>
    /// Makes the target the one drawn into, at the window's size (made again when that changed). False, with the
    /// window's own framebuffer left bound, when the target cannot be made at that size.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        if (_framebuffer == 0 || width != Width || height != Height)
        {
            // A size the driver refused is not asked for again (nor warned about) until the window changes size.
            if (_refused == (width, height))
            {
                return false;
            }

            Release();
            if (!Make(width, height))
            {
                Release();
                _refused = (width, height);
                return false;
            }
        }

        _bindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
        return true;
    }

    /// <summary>Binds the target again after a pass that drew elsewhere (an off-screen mask) and left the window bound.</summary>
    public void Rebind()
    {
        if (_framebuffer != 0)
        {
            _bindFramebuffer(GL_FRAMEBUFFER, _framebuffer);
        }
    }

    /// <summary>Resolves the samples into the window's framebuffer and leaves the window bound for reading and drawing.</summary>
    public void ResolveToWindow()
    {
        if (_framebuffer == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _framebuffer);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    public void Dispose() => Release();

    private bool Make(int width, int height)
    {
        uint framebuffer, colour, depth;
        _genFramebuffers(1, &framebuffer);
        _framebuffer = framebuffer;
        _genRenderbuffers(1, &colour);
        _colour = colour;
        _genRenderbuffers(1, &depth);
        _depth = depth;
        _bindRenderbuffer(GL_RENDERBUFFER, colour);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, colour);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        var complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            Log.Warning($"Window picture: a {Samples}-sample framebuffer of {width} x {height} could not be made; frames at this size are drawn without multisampling.");
            return false;
        }

        Width = width;
        Height = height;
        return true;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            var framebuffer = _framebuffer;
            _deleteFramebuffers(1, &framebuffer);
        }

        if (_colour != 0)
        {
            var colour = _colour;
            _deleteRenderbuffers(1, &colour);
        }

        if (_depth != 0)
        {
            var depth = _depth;
            _deleteRenderbuffers(1, &depth);
        }

        _framebuffer = _colour = _depth = 0;
        Width = Height = 0;
    }
}
