using Vexel.Runtime.Assets;

namespace Vexel3D.Resources;

/// <summary>A bundle in memory and the number of holds callers keep on it.</summary>
public sealed class LoadedBundle
{
    public Bundle m_AssetBundle;
    public int m_ReferencedCount;

    public LoadedBundle(Bundle assetBundle, int referencedCount)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = referencedCount;
    }
}
