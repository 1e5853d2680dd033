using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformMath
{
    /// <summary>
    /// The point of a rect's plane under a screen point (pixels, origin lower left), in the rect's own space.
    /// On screen-space canvases world units are pixels and the camera is not needed; on a world-space canvas
    /// the camera's ray meets the rect's plane (the UI system's event camera when none is given). Answers false
    /// when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of a rect's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var canvas = rect.Canvas;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace)
        {
            // Screen-space UI lives in pixel space: the plane of the rect is met straight along Z.
            var plane = rect.Position.Z;
            worldPoint = new Vector3(screenPoint, plane);
            if (rect.Rotation == System.Numerics.Quaternion.Identity || !float.IsFinite(plane))
            {
                return true;
            }
        }

        camera ??= canvas?.WorldCamera ?? (rect.IsAttached ? UiSystem.ForWorld(rect.SceneObject.World).EventCamera : null);
        Maths.Ray ray;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace || camera is null)
        {
            if (canvas is not null && canvas.RenderMode == RenderMode.WorldSpace)
            {
                return false;
            }

            ray = new Maths.Ray(new Vector3(screenPoint, -10000f), Vector3.UnitZ);
        }
        else
        {
            ray = camera.ScreenPointToRay(screenPoint);
        }

        var normal = rect.Forward;
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(rect.Position - ray.Origin, normal) / denominator;
        if (distance < 0)
        {
            return false;
        }

        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>Whether a screen point lies inside a rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>Screen pixels of a world point as a camera sees it; without a camera the point's X and Y (screen-space UI).</summary>
    public static Vector2 WorldToScreenPoint(Rendering.Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
