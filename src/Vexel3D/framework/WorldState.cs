using Vexel.Runtime.Loop;

namespace Vexel3D;

/// <summary>
/// Plain per-world state of the module (settings and hooks that are no behaviours), kept in the current world's
/// service registry. Outside any world reads give the defaults and writes are dropped.
/// </summary>
internal static class WorldState
{
    /// <summary>The current world's state of the type, made on first use; null outside any world.</summary>
    public static T? Current<T>()
        where T : class, new() => World.Current?.Services.GetOrAdd<T>();
}
