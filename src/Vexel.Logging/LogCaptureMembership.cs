namespace Vexel.Runtime.Logging;

/// <summary>A capture joined on a thread other than its own (<see cref="LogCapture.Join"/>); disposing it leaves again.</summary>
internal sealed class LogCaptureMembership : IDisposable
{
    private readonly List<LogCapture> _captures;
    private readonly LogCapture _capture;
    private bool _left;

    public LogCaptureMembership(List<LogCapture> captures, LogCapture capture)
    {
        _captures = captures;
        _capture = capture;
    }

    public void Dispose()
    {
        if (_left)
        {
            return;
        }

        _left = true;
        lock (_captures)
        {
            _captures.Remove(_capture);
        }
    }
}
