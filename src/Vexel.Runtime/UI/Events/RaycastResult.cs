using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>What a pointer ray cast hit.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public GraphicHitTester? Module;

    /// <summary>Distance from the camera for world-space canvases; 0 on screen-space ones.</summary>
    public float Distance;

    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;
    public int SortingOrder;

    public readonly bool IsValid => SceneObject is not null;
}
