namespace Vexel.Runtime.Rendering;

/// <summary>A run of <see cref="DrawBatcher.Order"/>: items drawn together, differing only in their placement.</summary>
public struct DrawBatch
{
    /// <summary>First position of the batch in the order.</summary>
    public int Start;

    /// <summary>Items in the batch.</summary>
    public int Count;
}
