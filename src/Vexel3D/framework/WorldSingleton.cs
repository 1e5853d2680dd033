using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The module's singletons (message centre, framework) live on persistent objects of the world that runs on
/// the calling thread. A thread may run several worlds one after another (or nested, in tools and tests);
/// a singleton of another world, or a destroyed one, does not count.
/// </summary>
internal static class WorldSingleton
{
    public static bool IsCurrent(Component? instance) =>
        instance is not null && !instance.IsDestroyed && ReferenceEquals(instance.SceneObject.Scene, World.Current?.PersistentScene);
}
