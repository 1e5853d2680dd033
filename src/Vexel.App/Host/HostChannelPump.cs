using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.App.Host;

/// <summary>
/// Hands the queued host messages to the bridge's ExecuteCommand on the scene object "RootManager", on the main
/// thread, early in every frame: the one path every host's messages take. Messages that arrive before the bridge
/// exists wait for it; only what was queued before the frame is handed over, so answers the module provokes now
/// go out in the next frame.
/// </summary>
public sealed class HostChannelPump : IFrameSystem
{
    private readonly IHostMessageSource _source;
    private APIManager? _bridge;

    public HostChannelPump(IHostMessageSource source)
    {
        _source = source;
    }

    /// <summary>Messages handed over so far.</summary>
    public int Delivered { get; private set; }

    public void Run(World world)
    {
        if (_source.Pending == 0)
        {
            return;
        }

        if (!_bridge)
        {
            _bridge = SceneObject.Find(XFramework.ROOT_MANAGER_NAME)?.GetComponent<APIManager>();
            if (!_bridge)
            {
                return;
            }
        }

        for (var count = _source.Pending; count > 0 && _source.TryTake(out var message); count--)
        {
            Delivered++;
            _source.Delivered(message);
            Crash.CrashJournal.Record(message);
            try
            {
                _bridge!.ExecuteCommand(message);
            }
            catch (Exception ex)
            {
                Log.Error($"Host message failed: {ex}");
            }
        }
    }
}
