using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// An asset a backend may copy to the graphics device (mesh, texture). The backend uploads it lazily on first
/// use, keyed by the object, uploads again when <see cref="Version"/> has moved on, and frees the copy when it
/// hears <see cref="Destroyed"/>. Main thread only.
/// </summary>
public abstract class GraphicsAsset : EngineObject
{
    /// <summary>Moves on whenever the contents change, so device copies know they are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Raised once when the asset is destroyed, before holders see it as gone from the device.</summary>
    public event Action<GraphicsAsset>? Destroyed;

    protected void MarkChanged() => Version++;

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        var handlers = Destroyed;
        Destroyed = null;
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(this);
        }
        catch (Exception ex)
        {
            Logging.Log.Error($"Freeing the device copy of {Name} failed: {ex}");
        }
    }
}
