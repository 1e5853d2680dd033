namespace Vexel3D;

/// <summary>
/// The player class through which the module finds its host: <see cref="currentActivity"/> is the host
/// activity, or null when the module runs without a host (then outgoing messages are dropped). The app sets
/// it on the main thread before the module starts.
/// </summary>
public static class HostPlayer
{
    /// <summary>Name under which the bridge looks the player class up.</summary>
    public const string CLASS_NAME = "Vexel3D.HostPlayer";

    [ThreadStatic]
    private static IHostActivity? t_CurrentActivity;

    /// <summary>The host activity of the module running on this thread.</summary>
    public static IHostActivity? currentActivity
    {
        get => t_CurrentActivity;
        set => t_CurrentActivity = value;
    }
}
