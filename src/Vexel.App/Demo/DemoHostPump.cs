using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.App.Demo;

/// <summary>
/// Hands the demo host's queued messages to the bridge's ExecuteCommand on the scene object "RootManager",
/// early in every frame on the main thread: the path a real host's messages take. Messages queued before the
/// bridge exists wait for it.
/// </summary>
public sealed class DemoHostPump : IFrameSystem
{
    private readonly DemoHost _host;
    private APIManager? _bridge;

    public DemoHostPump(DemoHost host)
    {
        _host = host;
    }

    /// <summary>Messages handed over so far.</summary>
    public int Delivered { get; private set; }

    public void Run(World world)
    {
        if (_host.Pending == 0)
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

        // Only what was queued before this frame: answers the module gives now go out in the next frame.
        for (var count = _host.Pending; count > 0 && _host.TryTake(out var message); count--)
        {
            Delivered++;
            _host.Delivered(message);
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
