namespace Vexel.Bench.Soak;

/// <summary>
/// What the process holds at one moment of the soak, taken on the GIS overview once every released bundle has had
/// time to unload: bundles in memory and the holds on them, scene objects alive, the materials, meshes and textures
/// the live renderers use, the meshes and textures the graphics device holds (none headless), the managed heap after
/// a full collection and the resident memory.
/// </summary>
public readonly record struct SoakSample(
    int Cycle,
    int Bundles,
    int BundleHolds,
    int SceneObjects,
    int Materials,
    int Meshes,
    int Textures,
    int Shaders,
    int DeviceMeshes,
    int DeviceTextures,
    long ManagedBytes,
    long ResidentBytes)
{
    public const string HEADER = "cycle  bundles  holds  objects  materials  meshes  textures  shaders  gpu-meshes  gpu-textures  heap-MiB  rss-MiB";

    public string Row() =>
        $"{Cycle,5}  {Bundles,7}  {BundleHolds,5}  {SceneObjects,7}  {Materials,9}  {Meshes,6}  {Textures,8}  {Shaders,7}  {DeviceMeshes,10}  {DeviceTextures,12}  {Mib(ManagedBytes),8:F1}  {Mib(ResidentBytes),7:F1}";

    public static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
