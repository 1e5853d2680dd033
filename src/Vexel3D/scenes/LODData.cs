namespace Vexel3D;

/// <summary>
/// One level of detail: the scene configurations it streams, the block size and inside range of its streaming
/// manager, and the viewing distance below which it applies. Filled by code; it has no JSON form.
/// </summary>
public class LODData
{
    /// <summary>Names of the scene configurations of this level.</summary>
    public string[] arrayConfig = [];

    /// <summary>Block edge length of this level's streaming manager.</summary>
    public int eachBlockRange = 2000;

    /// <summary>Inside range of this level's streaming manager, in blocks.</summary>
    public int insideOffset = 4;

    /// <summary>Asset name prefixes of high priority, handed to the streaming manager.</summary>
    public string[]? arrayAssetsNamePriority;

    /// <summary>The level applies while the viewing distance is below this value.</summary>
    public float maxRange;

    /// <summary>Called with the level's placeholders once its scene objects have been built.</summary>
    public Action<DynamicSceneObject[]>? OnEnter;

    /// <summary>Called every frame while the level is active.</summary>
    public Action? OnStay;

    /// <summary>Called after the level has been left.</summary>
    public Action? OnExit;
}
