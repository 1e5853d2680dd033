namespace Vexel3D.Resources;

/// <summary>
/// The kind of an asset. Each kind has a file name suffix (<see cref="XResourceManager.EXTENSION_TEMPLATE"/> and its
/// siblings) that, appended to the lower-cased asset name, names both the bundle and the one asset inside it.
/// </summary>
public enum XResourceType
{
    Template = 0,
    Json = 1,
    Scene = 2,
    Lua = 3,
}
