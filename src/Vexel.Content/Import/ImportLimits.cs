namespace Vexel.Content.Import;

/// <summary>
/// The largest model the importer takes. The module loads a bridge model whole into memory on a tablet-class
/// device and builds a mesh collider for every unit, so a model past these is refused before anything is built.
/// </summary>
public static class ImportLimits
{
    /// <summary>The model file, or a .gltf with all its buffers and images: 256 MiB.</summary>
    public const long MAX_BYTES = 256L * 1024 * 1024;

    /// <summary>Vertices over every mesh as drawn (a mesh used by several nodes counts once per node): 4 million.</summary>
    public const long MAX_VERTICES = 4_000_000;

    /// <summary>Nodes in the tree: 200,000.</summary>
    public const int MAX_NODES = 200_000;
}
