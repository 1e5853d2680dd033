namespace Vexel3D;

/// <summary>
/// The player class through which the module finds its host: <see cref="currentActivity"/> is the host
/// activity, or null when the module runs without a host (then outgoing messages are dropped). The app sets
/// it on the main thread, once its world exists and before the module starts; each world has its own.
/// </summary>
public static class HostPlayer
{
    /// <summary>Name under which the bridge looks the player class up.</summary>
    public const string CLASS_NAME = "Vexel3D.HostPlayer";

    internal sealed class Slot
    {
        public IHostActivity? Activity;
    }

    /// <summary>The host activity of the module running in the current world; outside any world none, and nothing is kept.</summary>
    public static IHostActivity? currentActivity
    {
        get => WorldState.Current<Slot>()?.Activity;
        set
        {
            if (WorldState.Current<Slot>() is { } slot)
            {
                slot.Activity = value;
            }
            else if (value is not null)
            {
                Vexel.Runtime.Logging.Log.Warning("No world is running: the host activity is not kept. Make the world first.");
            }
        }
    }
}
