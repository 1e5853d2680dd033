using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Finds the assets a document names by <c>{"$asset": "name"}</c>: meshes, materials, textures, fonts, models
/// and other templates. A bundle resolves names among its own entries and then among its dependencies.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name that is (or derives from) the expected type, or null when there is none.</summary>
    EngineObject? ResolveAsset(string name, Type expectedType);
}
