using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// Casts pointer rays into the graphics of its canvas. Hits come top-most first: later siblings before
/// earlier ones, children before their parent. A graphic that is hidden, disabled or not a ray-cast target lets
/// the ray pass; an opacity group that does not block ray casts lets it pass through everything below it; a
/// rect mask stops hits on whatever lies outside its rectangle.
/// </summary>
public sealed class GraphicHitTester : Behaviour
{
    [SavedField] private bool _ignoreReversedGraphics = true;

    /// <summary>Skips graphics seen from behind (world-space panels facing away).</summary>
    public bool IgnoreReversedGraphics
    {
        get => _ignoreReversedGraphics;
        set
        {
            _ignoreReversedGraphics = value;
            UiSystem.ChangeVersion++;
        }
    }

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera used for a world-space canvas.</summary>
    public Rendering.Camera? EventCamera
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace)
            {
                return canvas?.WorldCamera;
            }

            return canvas.WorldCamera ?? UiSystem.ForWorld(SceneObject.World).EventCamera;
        }
    }

    /// <summary>Appends the hits at a screen point (pixels, origin lower left), top-most first.</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        var root = canvas.RectTransform;
        root.EnsureResolved();
        Vector3 world;
        float distance = 0;
        Vector3 rayDirection = Vector3.UnitZ;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            var camera = EventCamera;
            if (camera is null)
            {
                return;
            }

            var ray = camera.ScreenPointToRay(screen);
            var normal = root.Forward;
            var denominator = Vector3.Dot(normal, ray.Direction);
            if (MathF.Abs(denominator) < 1e-6f)
            {
                return;
            }

            distance = Vector3.Dot(root.Position - ray.Origin, normal) / denominator;
            if (distance < 0)
            {
                return;
            }

            world = ray.GetPoint(distance);
            rayDirection = ray.Direction;
        }
        else
        {
            world = new Vector3(screen, 0);
        }

        var context = new HitContext
        {
            World = world,
            Screen = screen,
            Distance = distance,
            RayDirection = rayDirection,
            Results = results,
            Module = this,
            Camera = EventCamera,
            SortingOrder = canvas.SortingOrder,
            WorldSpace = canvas.RenderMode == RenderMode.WorldSpace,
        };
        Visit(root, true, ref context);
    }

    private struct HitContext
    {
        public Vector3 World;
        public Vector2 Screen;
        public float Distance;
        public Vector3 RayDirection;
        public List<RaycastResult> Results;
        public GraphicHitTester Module;
        public Rendering.Camera? Camera;
        public int SortingOrder;
        public bool WorldSpace;
    }

    private void Visit(Transform node, bool blocks, ref HitContext context)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case OpacityGroup { IsActiveAndEnabled: true } group:
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask { IsActiveAndEnabled: true } mask:
                    if (!mask.ContainsWorldPoint(context.World))
                    {
                        return;
                    }

                    break;
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
            }
        }

        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Visit(children[i], blocks, ref context);
        }

        if (!blocks || graphic is null || !graphic.IsRaycastable)
        {
            return;
        }

        var rect = graphic.RectTransform;
        if (_ignoreReversedGraphics && context.WorldSpace && Vector3.Dot(rect.Forward, context.RayDirection) < 0)
        {
            return;
        }

        if (!Contains(rect, context.World) || !graphic.IsRaycastLocationValid(context.Screen, context.Camera))
        {
            return;
        }

        context.Results.Add(new RaycastResult
        {
            SceneObject = obj,
            Graphic = graphic,
            Module = context.Module,
            Distance = context.Distance,
            WorldPosition = context.World,
            ScreenPosition = context.Screen,
            SortingOrder = context.SortingOrder,
        });
    }

    /// <summary>Whether a world point on a rect's plane lies in the rect (without inverting the matrix when the rect is only moved and scaled).</summary>
    private static bool Contains(RectTransform rect, Vector3 world)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorldMatrix;
        if (m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M11 != 0 && m.M22 != 0)
        {
            var x = (world.X - m.M41) / m.M11;
            var y = (world.Y - m.M42) / m.M22;
            return r.Contains(new Vector2(x, y));
        }

        var local = rect.InverseTransformPoint(world);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    protected internal override void OnAttached() => UiSystem.ForWorld(SceneObject.World).Raycasters.Add(this);

    protected override void OnEnable() => UiSystem.ChangeVersion++;

    protected override void OnDisable() => UiSystem.ChangeVersion++;

    protected internal override void OnDetached() => UiSystem.ForWorld(SceneObject.World).Raycasters.Remove(this);
}
