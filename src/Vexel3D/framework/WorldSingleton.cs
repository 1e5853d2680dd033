using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The module's singletons (message centre, framework, HTTP manager) are behaviours on persistent objects,
/// kept in the service registry of the world they belong to. A thread may run several worlds one after
/// another (or nested, in tools and tests) and two threads may each run one: each world sees its own. A
/// destroyed singleton does not count.
/// </summary>
internal static class WorldSingleton
{
    /// <summary>The live singleton of the type in the current world, or null.</summary>
    public static T? Get<T>()
        where T : Component =>
        World.Current?.Services.Get<T>() is { IsDestroyed: false } found ? found : null;

    /// <summary>Whether a component is a live object of the current world's persistent scene (a singleton found by searching).</summary>
    public static bool IsCurrent(Component? instance) =>
        instance is not null && !instance.IsDestroyed && ReferenceEquals(instance.SceneObject.Scene, World.Current?.PersistentScene);

    /// <summary>Makes the component its world's singleton of the type when that world has no live one.</summary>
    public static void Claim<T>(T instance)
        where T : Component
    {
        var services = instance.SceneObject.World.Services;
        if (services.Get<T>() is not { IsDestroyed: false })
        {
            services.Set(instance);
        }
    }

    /// <summary>Makes the component its world's singleton of the type, replacing any other.</summary>
    public static void Assign<T>(T instance)
        where T : Component => instance.SceneObject.World.Services.Set(instance);

    /// <summary>Forgets the component if it is its world's singleton of the type.</summary>
    public static void Release<T>(T instance)
        where T : Component
    {
        var services = instance.SceneObject.World.Services;
        if (ReferenceEquals(services.Get<T>(), instance))
        {
            services.Remove<T>();
        }
    }
}
