using Vexel.Runtime.Tasks;

namespace Vexel3D.Resources;

/// <summary>
/// A waitable operation of the bundle loader: a task yields it and resumes once <see cref="IsDone"/> holds. The
/// loader calls <see cref="Advance"/> once per frame until it answers false. Main thread only.
/// </summary>
public abstract class BundleLoadOperation : FrameWait
{
    /// <summary>Moves the operation on; true while it still needs to be called in later frames.</summary>
    public abstract bool Advance();

    public abstract bool IsDone { get; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Whether starting the operation took a hold on its bundle (which its requester must give back).</summary>
    public bool HoldsBundle { get; internal set; }
}
