using System.Diagnostics;

namespace Vexel.App.Host;

/// <summary>Keeps a loop at a frame rate by sleeping until the next frame is due; 0 frames per second runs flat out.</summary>
public sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _nextFrameAt;

    /// <summary>Waits until the next frame at the given rate is due.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            _nextFrameAt = _watch.Elapsed.TotalSeconds;
            return;
        }

        var interval = 1.0 / framesPerSecond;
        _nextFrameAt += interval;
        var now = _watch.Elapsed.TotalSeconds;
        if (_nextFrameAt < now - interval)
        {
            // Far behind (a long frame): start counting again from now rather than rushing to catch up.
            _nextFrameAt = now;
            return;
        }

        var wait = _nextFrameAt - now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
