using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Resources;

/// <summary>
/// Sits on every scene object made from a template and gives back, when that object is destroyed, the one bundle
/// hold its load took. Its fields are not saved, so a copy of such an object carries an uninitialised one and gives
/// back nothing (it took nothing).
/// </summary>
public sealed class XAutoUnload : Behaviour
{
    private string m_AssetName = string.Empty;
    private bool m_bInit;

    /// <summary>The bundle whose hold this object keeps.</summary>
    public string AssetName => m_AssetName;

    /// <summary>Stores the bundle name; only the first call counts, a later one is logged and ignored.</summary>
    public void Initialize(string assetName)
    {
        if (m_bInit)
        {
            Log.Error(string.Format(null, "XAutoDispose on {0} has been initialized.", assetName), this);
            return;
        }

        m_AssetName = assetName ?? string.Empty;
        m_bInit = true;
    }

    protected override void OnDestroy()
    {
        if (!m_bInit)
        {
            return;
        }

        m_bInit = false;
        if (XResourceManager.Instance is { } manager)
        {
            manager.UnloadAsset(m_AssetName);
        }
        else
        {
            BundleLoader.UnloadBundle(m_AssetName);
        }
    }
}
