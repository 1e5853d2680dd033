using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Tasks;

namespace Vexel3D.Resources;

/// <summary>
/// A waitable operation of the bundle loader: a task yields it and resumes once <see cref="IsDone"/> holds. The
/// loader calls <see cref="Advance"/> once per frame until it answers false. Main thread only.
/// </summary>
public abstract class BundleLoadOperation : FrameWait
{
    /// <summary>The recorded error of the bundle (or of a dependency) once the lookup met one.</summary>
    protected string? m_DownloadingError;

    /// <summary>Moves the operation on; true while it still needs to be called in later frames.</summary>
    public abstract bool Advance();

    public abstract bool IsDone { get; }

    /// <summary>What the operation waits for, for diagnostics.</summary>
    public virtual string DebugState => "done " + IsDone + " error " + (m_DownloadingError ?? "none");

    public override bool KeepWaiting => !IsDone;

    /// <summary>Whether starting the operation took a hold on its bundle (which its requester must give back).</summary>
    public bool HoldsBundle { get; internal set; }

    /// <summary>The bundle once it and its dependencies are in memory; null while they arrive, and null with the error recorded when one failed.</summary>
    protected Bundle? LookUpBundle(string assetBundleName) => BundleLoader.GetLoadedBundle(assetBundleName, out m_DownloadingError);

    /// <summary>True, logging the error as an error, when the bundle failed: the operation is then done with nothing.</summary>
    protected bool ReportFailure()
    {
        if (m_DownloadingError is null)
        {
            return false;
        }

        Log.Error(m_DownloadingError);
        return true;
    }
}
