using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.Physics;

/// <summary>
/// Screen ray casts for the gesture kit: a ray from the main camera through the screen point, against the
/// world's colliders. Answers no hit while there is no main camera.
/// </summary>
public sealed class MainCameraScreenRaycast : IScreenRaycastBackend
{
    public bool Raycast(Vector2 screenPosition, int layerMask, out ScreenRaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null)
        {
            return false;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var found, camera.FarClipPlane, layerMask))
        {
            return false;
        }

        hit = new ScreenRaycastHit(found.Transform.SceneObject, found.Point, found.Distance);
        return true;
    }
}
