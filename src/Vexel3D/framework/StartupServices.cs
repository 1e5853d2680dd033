using Vexel.Runtime.Gestures;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Tweening;

namespace Vexel3D;

/// <summary>
/// The start-up steps of <see cref="Main"/> that belong to other facilities: the gesture kit's global touch
/// filter, the tweening library and the HTTP client. Each is a hook with the real step as its default; a test
/// or tool may replace one before the entry behaviour runs. Per world: a replacement holds for the world
/// current when it was made, and outside any world nothing is kept.
/// </summary>
public static class StartupServices
{
    internal sealed class Hooks
    {
        public Action? InstallTouchFilter;
        public Action? InitializeTweening;
        public Action? InitializeHttp;
    }

    /// <summary>Installs the default global touch filter that keeps touches over UI away from the gestures.</summary>
    public static Action InstallTouchFilter
    {
        get => WorldState.Current<Hooks>()?.InstallTouchFilter ?? DefaultInstallTouchFilter;
        set => Update(hooks => hooks.InstallTouchFilter = value);
    }

    /// <summary>Initialises the tweening library with its default options.</summary>
    public static Action InitializeTweening
    {
        get => WorldState.Current<Hooks>()?.InitializeTweening ?? DefaultInitializeTweening;
        set => Update(hooks => hooks.InitializeTweening = value);
    }

    /// <summary>Initialises the HTTP client, with no network-unavailable callback.</summary>
    public static Action InitializeHttp
    {
        get => WorldState.Current<Hooks>()?.InitializeHttp ?? DefaultInitializeHttp;
        set => Update(hooks => hooks.InitializeHttp = value);
    }

    /// <summary>Puts every hook of the current world back to its real step.</summary>
    public static void Reset() => Update(static hooks =>
    {
        hooks.InstallTouchFilter = null;
        hooks.InitializeTweening = null;
        hooks.InitializeHttp = null;
    });

    private static void Update(Action<Hooks> change)
    {
        if (WorldState.Current<Hooks>() is { } hooks)
        {
            change(hooks);
        }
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
