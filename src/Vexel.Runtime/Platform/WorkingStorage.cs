using Vexel.Runtime.Loop;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Platform;

/// <summary>
/// The storage a world keeps sized for its busiest frame so far so that frames allocate nothing: the render
/// pipeline's sort scratch and per-camera draw lists, the renderer and collider registries' slots, and the free
/// pages of the C heaps. After a large scene has gone (a bridge of fifteen hundred units, say) that storage is all
/// slack; <see cref="Trim"/> gives it back, and it grows again on demand in the frames after. Meant for the moment a
/// scene's assets have been unloaded, never for every frame. Main thread of the world; never throws.
/// </summary>
public static class WorkingStorage
{
    /// <summary>Gives back the world's slack working storage and the C heaps' free pages.</summary>
    public static void Trim(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rendering = RenderWorld.For(world);
        rendering.TrimExcess();
        rendering.Pipeline?.TrimExcess();
        PhysicsWorld.For(world).TrimExcess();
        NativeHeap.Trim();
        world.Services.GetOrAdd<Record>().Trims++;
    }

    /// <summary>How many times the world's working storage has been trimmed.</summary>
    public static int TrimCount(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<Record>()?.Trims ?? 0;
    }

    private sealed class Record
    {
        public int Trims;
    }
}
