namespace Vexel.Runtime.Assets;

/// <summary>What a decoder gets to make an asset: the entry and the bundle it lives in (which also resolves names).</summary>
public sealed class BundleAssetSource
{
    internal BundleAssetSource(Bundle bundle, BundleEntry entry)
    {
        Bundle = bundle;
        Entry = entry;
    }

    public Bundle Bundle { get; }

    public BundleEntry Entry { get; }

    public string Name => Entry.Name;

    public ReadOnlyMemory<byte> Data => Entry.Data;

    /// <summary>Registers an object the decoder made besides the asset (a model's meshes, say), so unloading the bundle destroys it too.</summary>
    public void Own(Objects.EngineObject part) => Bundle.Own(part);
}
