using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>A resolver that knows no assets: documents built with it can only hold plain values and internal references.</summary>
public sealed class NoAssets : IAssetResolver
{
    public static readonly NoAssets Instance = new();

    private NoAssets()
    {
    }

    public EngineObject? ResolveAsset(string name, Type expectedType) => null;
}
