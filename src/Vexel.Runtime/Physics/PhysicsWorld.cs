using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Physics;

/// <summary>The colliders of one world, joined when attached and left when destroyed. Main thread only.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public bool HitBackFaces { get; set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Slots of the collider registry, used or not.</summary>
    internal int ColliderCapacity => _colliders.Capacity;

    public static PhysicsWorld For(World world) => world.Services.GetOrAdd<PhysicsWorld>();

    public static PhysicsWorld For(SceneObject obj) => For(obj.World);

    public static PhysicsWorld? Current => World.Current is { } world ? For(world) : null;

    public void Add(Collider collider)
    {
        if (collider.RegistrySlot >= 0)
        {
            return;
        }

        collider.RegistrySlot = _colliders.Count;
        _colliders.Add(collider);
    }

    public void Remove(Collider collider)
    {
        var slot = collider.RegistrySlot;
        if (slot < 0 || slot >= _colliders.Count || !ReferenceEquals(_colliders[slot], collider))
        {
            return;
        }

        // The last collider fills the gap, so removal needs no shifting but changes the order:
        // removing A from A, B, C leaves C, B.
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.RegistrySlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        // Must come after the slot of last is set, because last is this same collider when the
        // final entry is removed.
        collider.RegistrySlot = -1;
    }

    /// <summary>Gives back the registry slots left over from a scene that had many more colliders than this one.</summary>
    public void TrimExcess() => _colliders.TrimExcess();
}
