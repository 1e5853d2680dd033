using Vexel3D;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.App.Host;

/// <summary>
/// Hands the queued host lines to the bridge's ExecuteCommand on the scene object "RootManager", on the main
/// thread, early in every frame. Lines that arrive before the bridge exists wait for it.
/// </summary>
public sealed class HostChannelPump : IFrameSystem
{
    private readonly HostLineReader _reader;
    private APIManager? _bridge;

    public HostChannelPump(HostLineReader reader)
    {
        _reader = reader;
    }

    /// <summary>Lines handed over so far.</summary>
    public int Delivered { get; private set; }

    public void Run(World world)
    {
        if (_reader.Pending == 0)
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

        while (_reader.TryTake(out var line))
        {
            Delivered++;
            try
            {
                _bridge!.ExecuteCommand(line);
            }
            catch (Exception ex)
            {
                Log.Error($"Host message failed: {ex}");
            }
        }
    }
}
