using Vexel.Runtime.Assets;
using Vexel.Runtime.Objects;

namespace Vexel3D.Resources;

/// <summary>
/// Loads one asset of one bundle: waits until the bundle and its dependencies are in memory, then has the bundle
/// decode the asset. Done with no asset when the bundle (or a dependency) failed to arrive, or the bundle lacks it.
/// </summary>
public class BundleAssetOperation : BundleLoadOperation
{
    protected readonly string m_AssetBundleName;
    protected readonly string m_AssetName;
    protected readonly Type m_Type;
    protected BundleAssetLoad? m_Request;

    public BundleAssetOperation(string assetBundleName, string assetName, Type type)
    {
        m_AssetBundleName = assetBundleName ?? string.Empty;
        m_AssetName = assetName ?? string.Empty;
        m_Type = type ?? typeof(EngineObject);
    }

    public string AssetBundleName => m_AssetBundleName;

    public string AssetName => m_AssetName;

    /// <summary>Why the bundle is not available (its recorded download error), or null.</summary>
    public string? DownloadingError => m_DownloadingError;

    /// <summary>Done with an error (logged each time this is asked), or once the asset has loaded.</summary>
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
            // Still arriving keeps the operation going; a recorded error ends it (it reports done with no asset).
            return m_DownloadingError is null;
        }

        m_Request = bundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    /// <summary>The loaded asset; null before it is done and when it failed.</summary>
    public EngineObject? GetAsset() => m_Request is { IsDone: true } request ? request.Asset : null;

    /// <summary>An operation that is done at once with the error, having taken no hold.</summary>
    internal static BundleAssetOperation Failed(string bundleName, string assetName, Type type, string error) =>
        new(bundleName, assetName, type) { m_DownloadingError = error };
}
