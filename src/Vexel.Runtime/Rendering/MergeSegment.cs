namespace Vexel.Runtime.Rendering;

/// <summary>
/// A run of <see cref="DrawMerger.Order"/>: either items merged into one <see cref="MergedRun"/> (<see cref="Run"/> is
/// its index), or items left to be drawn as they are (<see cref="Run"/> is -1), batched or one by one.
/// </summary>
public struct MergeSegment
{
    /// <summary>First position of the segment in the order.</summary>
    public int Start;

    /// <summary>Items in the segment.</summary>
    public int Count;

    /// <summary>The merged run drawn for the segment, or -1 when its items are drawn as they are.</summary>
    public int Run;

    public readonly bool Merged => Run >= 0;
}
