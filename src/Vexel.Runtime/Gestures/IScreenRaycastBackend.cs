using System.Numerics;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Casts a ray from the screen into the scene. The rendering side (main camera) and physics provide it and
/// register it with <see cref="ScreenRaycaster.SetBackend"/>; the gesture kit only asks.
/// </summary>
public interface IScreenRaycastBackend
{
    /// <param name="screenPosition">Pixels, origin bottom left.</param>
    /// <param name="layerMask">Bit mask of the layers that may be hit.</param>
    bool Raycast(System.Numerics.Vector2 screenPosition, int layerMask, out ScreenRaycastHit hit);
}
