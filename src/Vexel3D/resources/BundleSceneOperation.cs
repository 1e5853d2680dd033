using Vexel.Runtime.Assets;

namespace Vexel3D.Resources;

/// <summary>
/// Loads a scene out of a bundle: waits until the bundle and its dependencies are in memory, then loads the scene
/// in place of the open ones or additively.
/// </summary>
public sealed class BundleSceneOperation : BundleLoadOperation
{
    private readonly string m_AssetBundleName;
    private readonly string m_LevelName;
    private readonly bool m_IsAdditive;
    private BundleSceneLoad? m_Request;

    public BundleSceneOperation(string assetBundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetBundleName ?? string.Empty;
        m_LevelName = levelName ?? string.Empty;
        m_IsAdditive = isAdditive;
    }

    public string AssetBundleName => m_AssetBundleName;

    public string LevelName => m_LevelName;

    public bool IsAdditive => m_IsAdditive;

    /// <summary>Empty on success; the bundle's recorded error, or why the scene did not load, otherwise.</summary>
    public string DownloadingError => m_DownloadingError ?? (m_Request is { IsDone: true } request ? request.Error : string.Empty);

    public override bool IsDone => ReportFailure() || m_Request is { IsDone: true };

    public override string DebugState => m_AssetBundleName + " request " + (m_Request is null ? "none" : "done " + m_Request.IsDone) + " " + base.DebugState;

    public override bool Advance()
    {
        if (m_Request is not null || m_DownloadingError is not null)
        {
            return false;
        }

        var bundle = LookUpBundle(m_AssetBundleName);
        if (bundle is null)
        {
            return m_DownloadingError is null;
        }

        m_Request = bundle.LoadSceneAsync(m_LevelName, m_IsAdditive);
        return false;
    }

    internal static BundleSceneOperation Failed(string bundleName, string levelName, bool isAdditive, string error) =>
        new(bundleName, levelName, isAdditive) { m_DownloadingError = error };
}
