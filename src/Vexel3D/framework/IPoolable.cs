namespace Vexel3D;

/// <summary>A record that can sit in a <see cref="QObjectPool{T}"/>.</summary>
public interface IPoolable
{
    /// <summary>Clears the record as it goes back to the pool.</summary>
    void OnRecycled();

    /// <summary>True while the record sits in the pool.</summary>
    bool IsRecycled { get; set; }
}
