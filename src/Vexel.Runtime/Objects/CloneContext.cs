namespace Vexel.Runtime.Objects;

/// <summary>During instantiation: the map from the original tree's objects and components to their copies.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T original)
        where T : EngineObject?
    {
        if (original is null)
        {
            return original!;
        }

        return _map.TryGetValue(original, out var copy) && copy is T typed ? typed : original;
    }

    /// <summary>Whether the object is part of the tree being copied.</summary>
    public bool IsInside(EngineObject? original) => original is not null && _map.ContainsKey(original);
}
