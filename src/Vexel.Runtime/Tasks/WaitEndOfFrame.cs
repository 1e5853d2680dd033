namespace Vexel.Runtime.Tasks;

/// <summary>Resumes the task at the end of the current frame, after layout and drawing, when every node is placed.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>A shared instance; the wait has no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
