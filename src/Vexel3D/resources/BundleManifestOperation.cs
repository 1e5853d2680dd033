using Vexel.Runtime.Assets;

namespace Vexel3D.Resources;

/// <summary>Loads the manifest out of the manifest bundle and hands it to the loader, which needs it for every other bundle.</summary>
public sealed class BundleManifestOperation : BundleAssetOperation
{
    private bool m_bStored;

    public BundleManifestOperation(string assetBundleName, string assetName, Type type)
        : base(assetBundleName, assetName, type)
    {
    }

    /// <summary>Done once the manifest is stored in the loader (or could not be loaded).</summary>
    public override bool IsDone => ReportFailure() || m_bStored;

    public override bool Advance()
    {
        if (m_Request is null)
        {
            base.Advance();
            return m_DownloadingError is null;
        }

        if (!m_Request.IsDone)
        {
            return true;
        }

        if (m_Request.Asset is BundleManifest manifest)
        {
            BundleLoader.SetManifest(manifest);
        }
        else
        {
            m_DownloadingError = m_Request.Error ?? "The manifest bundle " + m_AssetBundleName + " holds no manifest.";
        }

        m_bStored = true;
        return false;
    }
}
