using System.Diagnostics;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Where a frame's time goes, pass by pass, for the timing tools: when set on the backend, every pass boundary
/// finishes the GPU's work (glFinish) and books the wall time since the last boundary to the pass that just ended,
/// so a pass's figure includes its rasterising. Finishing stalls the pipeline, so frames are slower while timed;
/// compare passes with each other, not with untimed frames. "outside drawing" is the time between frames (the
/// world's update, the host's messages). Main thread, with the window's context current.
/// </summary>
public sealed unsafe class FramePassTimer
{
    private readonly Dictionary<string, double> _milliseconds = new();
    private readonly List<string> _order = new();
    private readonly delegate* unmanaged[Cdecl]<void> _finish = (delegate* unmanaged[Cdecl]<void>)GlQueries.Function("glFinish");
    private long _last;

    /// <summary>Frames booked since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Milliseconds per frame of each pass, in the order passes first came.</summary>
    public IEnumerable<(string Pass, double Milliseconds)> PerFrame =>
        _order.Select(p => (p, Frames == 0 ? 0 : _milliseconds[p] / Frames));

    public void Reset()
    {
        _milliseconds.Clear();
        _order.Clear();
        Frames = 0;
        _last = 0;
    }

    /// <summary>Ends the pass named <paramref name="pass"/> now.</summary>
    internal void Mark(string pass)
    {
        if (_finish != null)
        {
            _finish();
        }

        var now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            if (!_milliseconds.ContainsKey(pass))
            {
                _milliseconds[pass] = 0;
                _order.Add(pass);
            }

            _milliseconds[pass] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        }

        _last = now;
    }

    internal void FrameDone() => Frames++;
}
