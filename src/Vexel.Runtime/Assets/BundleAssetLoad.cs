using Vexel.Runtime.Objects;
using Vexel.Runtime.Tasks;

namespace Vexel.Runtime.Assets;

/// <summary>
/// A waitable load of one asset of a bundle: yield it from a per-frame task, or poll <see cref="IsDone"/>. It
/// completes in the early part of a later frame; then <see cref="Asset"/> holds the asset, or null with
/// <see cref="Error"/> saying why. Main thread only.
/// </summary>
public sealed class BundleAssetLoad : FrameWait
{
    internal BundleAssetLoad(Bundle bundle, string assetName, Type assetType)
    {
        Bundle = bundle;
        AssetName = assetName;
        AssetType = assetType;
    }

    public Bundle Bundle { get; }

    public string AssetName { get; }

    public Type AssetType { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset, or null until done and when the load failed.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Why there is no asset, or null.</summary>
    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal void Run()
    {
        if (IsDone)
        {
            return;
        }

        if (Bundle.IsDestroyed)
        {
            Complete(null, $"Bundle {Bundle.Name} was unloaded before {AssetName} loaded.");
            return;
        }

        if (!Bundle.Contains(AssetName))
        {
            Complete(null, $"Bundle {Bundle.Name} holds no asset {AssetName}.");
            return;
        }

        var asset = Bundle.LoadAsset(AssetName, AssetType);
        Complete(asset, asset is null ? $"Asset {AssetName} of bundle {Bundle.Name} cannot load as {AssetType.Name}." : null);
    }

    internal void Complete(EngineObject? asset, string? error)
    {
        Asset = asset;
        Error = asset is null ? error ?? $"Bundle {Bundle.Name} holds no {AssetType.Name} {AssetName}." : null;
        IsDone = true;
    }
}
