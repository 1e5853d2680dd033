namespace Vexel.Runtime.Assets;

/// <summary>The parsed content of a bundle file: its name, the name of its main asset and its entries in ordinal order.</summary>
public sealed record BundleData(string BundleName, string MainAsset, IReadOnlyList<BundleEntry> Entries)
{
    public BundleEntry? Find(string name)
    {
        foreach (var entry in Entries)
        {
            if (entry.Name == name)
            {
                return entry;
            }
        }

        return null;
    }
}
