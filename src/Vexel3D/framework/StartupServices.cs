using Vexel.Runtime.Gestures;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Tweening;

namespace Vexel3D;

/// <summary>
/// The start-up steps of <see cref="Main"/> that belong to other facilities: the gesture kit's global touch
/// filter, the tweening library and the HTTP client. Each is a hook with the real step as its default; a test
/// or tool may replace one before the entry behaviour runs. Per main thread.
/// </summary>
public static class StartupServices
{
    [ThreadStatic]
    private static Action? t_InstallTouchFilter;

    [ThreadStatic]
    private static Action? t_InitializeTweening;

    [ThreadStatic]
    private static Action? t_InitializeHttp;

    /// <summary>Installs the default global touch filter that keeps touches over UI away from the gestures.</summary>
    public static Action InstallTouchFilter
    {
        get => t_InstallTouchFilter ?? DefaultInstallTouchFilter;
        set => t_InstallTouchFilter = value;
    }

    /// <summary>Initialises the tweening library with its default options.</summary>
    public static Action InitializeTweening
    {
        get => t_InitializeTweening ?? DefaultInitializeTweening;
        set => t_InitializeTweening = value;
    }

    /// <summary>Initialises the HTTP client, with no network-unavailable callback.</summary>
    public static Action InitializeHttp
    {
        get => t_InitializeHttp ?? DefaultInitializeHttp;
        set => t_InitializeHttp = value;
    }

    /// <summary>Puts every hook back to doing nothing.</summary>
    public static void Reset()
    {
        t_InstallTouchFilter = null;
        t_InitializeTweening = null;
        t_InitializeHttp = null;
    }

    private static void DefaultInitializeHttp() => Network.XHttpManager.Initialize();

    private static void DefaultInstallTouchFilter() => GestureKit.GlobalTouchFilter = TBDefaultTouchFilter.DefaultTouchFilter;

    private static void DefaultInitializeTweening()
    {
        if (World.Current is { } world)
        {
            TweenSystem.Get(world);
        }
    }
}
