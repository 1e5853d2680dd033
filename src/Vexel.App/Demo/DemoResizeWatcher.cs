using System.Globalization;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Platform;
using Vexel3D;

namespace Vexel.App.Demo;

/// <summary>
/// Tells the module when the user resizes the window, as a host tells it when the screen turns: the host command
/// ChangeScreenResolution with the new width and height, so the camera's field of view and the UI follow. The
/// size is sent once it has held still for <see cref="SETTLE_SECONDS"/>, not on every frame of a drag, and
/// never for the size the window opened with. Runs early in the frame, before the host's pump.
/// </summary>
public sealed class DemoResizeWatcher : IFrameSystem
{
    /// <summary>Real seconds a new size must hold before it is sent.</summary>
    public const double SETTLE_SECONDS = 0.25;

    private readonly DemoHost _host;
    private readonly Func<(int Width, int Height)> _size;
    private (int Width, int Height) _sent = (-1, -1);
    private (int Width, int Height) _seen = (-1, -1);
    private double _seenAt;

    /// <param name="size">The window's size now (the screen's by default).</param>
    public DemoResizeWatcher(DemoHost host, Func<(int Width, int Height)>? size = null)
    {
        _host = host;
        _size = size ?? (static () => (Screen.Width, Screen.Height));
    }

    /// <summary>Resolutions sent so far.</summary>
    public int Sent { get; private set; }

    public void Run(World world)
    {
        var size = _size();
        var now = world.Time.RealtimeSinceStartup;
        if (size.Width <= 0 || size.Height <= 0)
        {
            return;
        }

        if (_sent.Width < 0)
        {
            // The opening size is the one the module starts with; nothing to tell.
            _sent = _seen = size;
            return;
        }

        if (size != _seen)
        {
            _seen = size;
            _seenAt = now;
            return;
        }

        if (size != _sent && now - _seenAt >= SETTLE_SECONDS)
        {
            _sent = size;
            Sent++;
            _host.Send(APICommand.ChangeScreenResolution,
                size.Width.ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG + size.Height.ToString(CultureInfo.InvariantCulture));
        }
    }
}
