using Vexel.Runtime.Loop;

namespace Vexel.Runtime.UI;

/// <summary>
/// The change counters of one world's UI tree, which caches ("my canvas", the last ray cast) compare with the
/// value they were filled at. Each world counts its own changes, so a UI changing in one world never empties
/// the caches of another.
/// </summary>
internal sealed class UiVersions
{
    // Outside any world (objects are made inside one, so only stray reads land here) one shared set serves.
    private static readonly UiVersions Detached = new();

    public int Hierarchy;
    public int Change;
    public int Interaction;

    public static UiVersions OfCurrentWorld => World.Current?.Services.GetOrAdd<UiVersions>() ?? Detached;
}
