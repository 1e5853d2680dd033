using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using CameraComponent = Vexel.Runtime.Rendering.Camera;
using Screen = Vexel.Runtime.Platform.Screen;

namespace Vexel3D;

/// <summary>
/// Keeps the location panel's 3D project panels readable from any distance, after they have turned to the camera:
/// each is scaled so it appears at <see cref="TARGET_PIXELS_PER_DESIGN_PIXEL"/> of its design size (within
/// <see cref="MIN_SCALE"/> and <see cref="MAX_SCALE"/>), stands on its leader line above its place, and is lifted
/// over or faded behind a nearer or selected panel it would cover (<see cref="LabelDeclutter"/>); the side list
/// counts as covering what lies under it. The panels' own fade with distance and their in-view rule stay theirs.
/// Lives on the location panel's object; main thread only.
/// </summary>
public sealed class LocationLabelLayout : Behaviour
{
    /// <summary>Screen pixels per pixel of a panel's design: panels appear at a little under half their design size.</summary>
    public const float TARGET_PIXELS_PER_DESIGN_PIXEL = 0.45f;

    /// <summary>Limits of a panel's world scale: no smaller than a tenth of its template's, no larger than three times.</summary>
    public const float MIN_SCALE = 0.05f;

    public const float MAX_SCALE = 1.5f;

    /// <summary>Opacity of a panel crowded out by a nearer or selected one.</summary>
    public const float FADED_ALPHA = 0.18f;

    public const string NODE_PANEL = "Panel";
    public const string NODE_LEADER = "Image_Leader";

    private readonly LabelDeclutter m_Declutter = new();
    private readonly List<LabelDeclutter.Label> m_Labels = new();
    private readonly List<LabelDeclutter.Rect> m_Obstacles = new();
    private readonly List<LabelDeclutter.Placement> m_Placements = new();
    private readonly List<Parts> m_Shown = new();
    private readonly List<float> m_PixelsPerDesignPixel = new();
    private readonly Dictionary<SceneObject, Parts> m_Parts = new(ReferenceEqualityComparer.Instance);
    private readonly Vector3[] m_Corners = new Vector3[4];
    private UI_Location? m_Location;

    /// <summary>The panel's pieces, found once: what is scaled, lifted and faded, and its unlifted leader length.</summary>
    private sealed record Parts(Transform Root, RectTransform Frame, RectTransform? Leader, OpacityGroup? Group, float PixelScale, float LeaderLength);

    /// <summary>
    /// The world scale at which one design pixel of a panel covers the target pixels on screen, at a depth, for a
    /// camera's vertical field of view and a screen height; within the limits.
    /// </summary>
    public static float ScaleFor(float depth, float fieldOfViewDegrees, float screenHeight, float pixelScale)
    {
        var worldPerPixel = 2f * depth * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f) / MathF.Max(1f, screenHeight);
        var scale = TARGET_PIXELS_PER_DESIGN_PIXEL * worldPerPixel / MathF.Max(1e-6f, pixelScale);
        return Math.Clamp(scale, MIN_SCALE, MAX_SCALE);
    }

    protected override void LateUpdate()
    {
        var location = m_Location ??= GetComponent<UI_Location>();
        var camera = CameraComponent.Main;
        if (location is null || camera is null)
        {
            return;
        }

        var cameraTransform = camera.Transform;
        var eye = cameraTransform.Position;
        var forward = cameraTransform.Forward;
        var height = (float)Screen.Height;
        m_Labels.Clear();
        m_Shown.Clear();
        m_PixelsPerDesignPixel.Clear();
        // Indexed: a foreach over the read-only list boxes its enumerator, 40 bytes every frame.
        var panels = location.InfoPanels;
        for (var i = 0; i < panels.Count; i++)
        {
            var obj = panels[i];
            if (!obj || !obj.ActiveInHierarchy || PartsOf(obj) is not { } parts)
            {
                continue;
            }

            // Perspective shrinks by the depth along the view, not the straight distance: a panel near the edge of
            // the picture is nearer in depth than in distance and would otherwise come out larger than the rest.
            var place = parts.Root.Position;
            var distance = Vector3.Distance(place, eye);
            var depth = Vector3.Dot(place - eye, forward);
            if (depth <= 0f)
            {
                continue;
            }

            var scale = ScaleFor(depth, camera.FieldOfView, height, parts.PixelScale);
            parts.Root.LocalScale = new Vector3(scale, scale, scale);

            // Screen pixels per design pixel at this scale (below the target where the scale is clamped).
            var k = scale * parts.PixelScale * height / (2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
            var at = camera.WorldToScreenPoint(place);
            var size = parts.Frame.SizeDelta * k;
            var foot = at.Y + (parts.LeaderLength * k);
            var box = new LabelDeclutter.Rect(at.X - (size.X / 2), foot, at.X + (size.X / 2), foot + size.Y);
            var data = obj.GetComponent<UI_Location3D>()?.Data;
            m_Labels.Add(new LabelDeclutter.Label(box, location.Select != 0 && data?.project_unit_id == location.Select, distance, parts.LeaderLength * k));
            m_Shown.Add(parts);
            m_PixelsPerDesignPixel.Add(k);
        }

        m_Obstacles.Clear();
        if (location.bShow && location.Transform is RectTransform list)
        {
            list.GetWorldCorners(m_Corners);
            m_Obstacles.Add(new LabelDeclutter.Rect(
                MathF.Min(m_Corners[0].X, m_Corners[2].X), MathF.Min(m_Corners[0].Y, m_Corners[2].Y),
                MathF.Max(m_Corners[0].X, m_Corners[2].X), MathF.Max(m_Corners[0].Y, m_Corners[2].Y)));
        }

        m_Declutter.Arrange(m_Labels, m_Obstacles, m_Placements, height);
        for (var i = 0; i < m_Shown.Count; i++)
        {
            Apply(m_Shown[i], m_Placements[i], m_PixelsPerDesignPixel[i]);
        }
    }

    private static void Apply(Parts parts, LabelDeclutter.Placement placement, float pixelsPerDesignPixel)
    {
        // The lift comes in screen pixels; the panel's nodes count in design pixels times the template's pixel scale.
        var leader = parts.LeaderLength + (placement.Faded ? 0f : placement.Lift / pixelsPerDesignPixel);
        var unit = parts.PixelScale;
        parts.Frame.AnchoredPosition = new Vector2(0, leader * unit);
        if (parts.Leader is not null)
        {
            parts.Leader.SizeDelta = new Vector2(parts.Leader.SizeDelta.X, leader * unit);
        }

        if (parts.Group is not null)
        {
            parts.Group.Alpha = placement.Faded ? FADED_ALPHA : 1f;
            parts.Group.Interactable = !placement.Faded;
            parts.Group.BlocksRaycasts = !placement.Faded;
        }
    }

    private Parts? PartsOf(SceneObject obj)
    {
        if (m_Parts.TryGetValue(obj, out var known))
        {
            return known;
        }

        if (obj.Transform.Find(NODE_PANEL) is not RectTransform frame)
        {
            return null;
        }

        var leader = obj.Transform.Find(NODE_LEADER) as RectTransform;
        var unit = frame.LocalScale.Y <= 0 ? 1f : frame.LocalScale.Y;
        var parts = new Parts(obj.Transform, frame, leader, frame.SceneObject.GetComponent<OpacityGroup>(), unit, frame.AnchoredPosition.Y / unit);
        m_Parts[obj] = parts;
        return parts;
    }

    protected override void OnDestroy() => m_Parts.Clear();
}
