using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Assets;

/// <summary>A waitable release of the decoded assets that nothing references any more. Done in a later frame.</summary>
public sealed class AssetReleaseOperation : FrameWait
{
    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>How many assets were destroyed.</summary>
    public int ReleasedCount { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal void Complete(int released)
    {
        ReleasedCount = released;
        IsDone = true;
    }
}
