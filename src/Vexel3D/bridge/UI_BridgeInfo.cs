using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Screen = Vexel.Runtime.Platform.Screen;

namespace Vexel3D;

/// <summary>
/// The small panel that follows the tapped unit on screen and lists its construction record. It shows itself on
/// <see cref="QEventID.ShowInfo"/>, follows the unit given by <see cref="QEventID.BridgeSetPos"/> (off screen while
/// the unit's corner is behind the camera) and hides on <see cref="QEventID.HidePanel"/> or its close button.
/// It is kept whole on screen and clear of the minimap: beside the unit where there is room, else moved off the
/// minimap's corner. Main thread only.
/// </summary>
public class UI_BridgeInfo : UIPanel
{
    public const string NAME = "UI_BridgeInfo";

    public RectTransform? LayoutGroup_Content;
    public Text? Text_Content;
    public Button? Button_Check;
    public Button? Button_Close;

    /// <summary>Screen pixels kept between the panel and the minimap or the window's edge.</summary>
    public const float SCREEN_GAP = 8f;

    private RectTransform? m_RectTransform;
    private List<Text> m_TextContentList = new();
    private Transform? m_Unit;
    private Vector3 m_AnchorPosition;

    /// <summary>The text lines shown, in order.</summary>
    public IReadOnlyList<Text> Lines => m_TextContentList;

    /// <summary>The unit followed, or null.</summary>
    public Transform? Unit => m_Unit;

    /// <summary>The followed point in the unit's local space.</summary>
    public Vector3 AnchorPosition => m_AnchorPosition;

    /// <summary>The lines that describe a unit's record, in order; an unfinished unit has four.</summary>
    public static List<string> RecordLines(QueryBridgeBuildData data)
    {
        var lines = new List<string>(7)
        {
            "构件类型：" + BridgeUnitTypes.UnitName(data.bridge_detail_type),
            "构件编号：" + data.bridge_detail_number,
            "方       量：" + data.bridge_detail_unit,
        };
        if (!data.is_done)
        {
            lines.Add("完成状态：未完成");
            return lines;
        }

        lines.Add("完成时间：" + data.log_time);
        lines.Add("施工人员：" + data.bo_construct_person);
        lines.Add("施工时间：" + data.bo_construct_time);
        lines.Add("监理人员：" + data.bo_supervise_person);
        return lines;
    }

    protected override void OnInit(IUIData? uiData)
    {
        m_TextContentList = new List<Text>();
        if (Text_Content)
        {
            Text_Content!.Transform.SetParent(Transform, false);
            Text_Content.SceneObject.SetActive(false);
        }

        if (Button_Check)
        {
            Button_Check!.SceneObject.SetActive(false);
        }

        if (Button_Close)
        {
            Button_Close!.OnClick.RemoveListener(OnClickClose);
            Button_Close.OnClick.AddListener(OnClickClose);
        }

        m_RectTransform = Transform as RectTransform;
        Hide();
    }

    /// <summary>The close button: hides the panel and stops following, as a tap on empty ground does.</summary>
    public void OnClickClose()
    {
        m_Unit = null;
        Hide();
    }

    protected override void RegisterUIEvent()
    {
        RegisterEvent(QEventID.ShowInfo, ShowInfo);
        RegisterEvent(QEventID.BridgeSetPos, BridgeSetPos);
        RegisterEvent(QEventID.HidePanel, HidePanel);
    }

    /// <summary>Shows the panel with the lines of a unit's record; another body hides it.</summary>
    public void ShowInfo(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryBridgeBuildData data)
        {
            SendEvent(QEventID.HidePanel);
            return;
        }

        Show();
        ClearContent();
        foreach (var line in RecordLines(data))
        {
            AddContent(line);
        }
    }

    /// <summary>Adds one line; an empty text adds nothing.</summary>
    public void AddContent(string? text)
    {
        if (string.IsNullOrEmpty(text) || !Text_Content || !LayoutGroup_Content)
        {
            return;
        }

        var line = EngineObject.Instantiate(Text_Content!, LayoutGroup_Content!.Transform, worldPositionStays: false);
        m_TextContentList.Add(line);
        line.Value = text;
        line.SceneObject.SetActive(true);
    }

    /// <summary>Destroys every line at once.</summary>
    public void ClearContent()
    {
        foreach (var line in m_TextContentList)
        {
            if (line)
            {
                DestroyImmediate(line.SceneObject);
            }
        }

        m_TextContentList.Clear();
    }

    /// <summary>
    /// Follows a unit node: its anchor is the top corner of the bounds of its own mesh, or its origin when it has no
    /// mesh of its own. Another body stops following.
    /// </summary>
    public void BridgeSetPos(int eventID, QMsg msg)
    {
        if (msg.Body is not Transform unit)
        {
            m_Unit = null;
            return;
        }

        m_Unit = unit;
        var mesh = unit.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        m_AnchorPosition = mesh is not null ? mesh.Bounds.Center + mesh.Bounds.Extents : Vector3.Zero;
        UpdateAnchorPosition();
    }

    /// <summary>Hides the panel.</summary>
    public void HidePanel(int eventID, QMsg msg) => Hide();

    protected override void LateUpdate() => UpdateAnchorPosition();

    /// <summary>Puts the panel at the followed unit's anchor on screen, or off screen while it is behind the camera.</summary>
    public void UpdateAnchorPosition()
    {
        if (m_Unit is null || m_RectTransform is null)
        {
            return;
        }

        if (!m_Unit)
        {
            // The unit went with its scene.
            m_Unit = null;
            return;
        }

        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        var anchor = m_Unit.TransformPoint(m_AnchorPosition);
        var cameraTransform = camera.Transform;
        if (Vector3.Dot(anchor - cameraTransform.Position, cameraTransform.Forward) < 0)
        {
            m_RectTransform.AnchoredPosition = new Vector2(-Screen.Width, -Screen.Height);
            return;
        }

        var screen = camera.WorldToScreenPoint(anchor);
        // Screen pixels become canvas units when the root canvas is scaled to its reference resolution; the panel's
        // position counts from the bottom left of its layer, which need not be the window's.
        var scale = m_RectTransform.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0)
        {
            scale = 1f;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        var origin = Vector2.Zero;
        if (m_RectTransform.Parent is RectTransform layer)
        {
            layer.GetWorldCorners(corners);
            origin = new Vector2(corners[0].X, corners[0].Y);
        }

        var size = m_RectTransform.SizeDelta * scale;
        var bottomLeft = Place(new Vector2(screen.X, screen.Y), size, origin, MinimapScreenRect(corners));
        m_RectTransform.AnchoredPosition = (bottomLeft - origin) / scale;
    }

    /// <summary>
    /// Where the panel's lower left corner goes, in screen pixels: at <paramref name="wanted"/> when the panel fits
    /// there, else pulled inside the window (above <paramref name="floor"/>, the bottom of its layer) and then, when
    /// it would cover <paramref name="avoid"/>, moved to the left of it, or below it where the left has no room.
    /// </summary>
    public static Vector2 Place(Vector2 wanted, Vector2 size, Vector2 floor, (Vector2 Min, Vector2 Max)? avoid)
    {
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var at = new Vector2(
            Math.Clamp(wanted.X, SCREEN_GAP, Math.Max(SCREEN_GAP, width - size.X - SCREEN_GAP)),
            Math.Clamp(wanted.Y, floor.Y + SCREEN_GAP, Math.Max(floor.Y + SCREEN_GAP, height - size.Y - SCREEN_GAP)));
        if (avoid is not { } box)
        {
            return at;
        }

        var overlaps = at.X < box.Max.X + SCREEN_GAP && at.X + size.X > box.Min.X - SCREEN_GAP
            && at.Y < box.Max.Y + SCREEN_GAP && at.Y + size.Y > box.Min.Y - SCREEN_GAP;
        if (!overlaps)
        {
            return at;
        }

        var left = box.Min.X - SCREEN_GAP - size.X;
        if (left >= SCREEN_GAP)
        {
            return at with { X = left };
        }

        return at with { Y = Math.Max(floor.Y + SCREEN_GAP, box.Min.Y - SCREEN_GAP - size.Y) };
    }

    /// <summary>The screen rectangle of the minimap while it is on screen, else null.</summary>
    private static (Vector2 Min, Vector2 Max)? MinimapScreenRect(Span<Vector3> corners)
    {
        if (UIMgr.GetPanel(UI_Minimap.NAME) is not { } minimap || !minimap.SceneObject.ActiveInHierarchy || minimap.Transform is not RectTransform rect)
        {
            return null;
        }

        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    protected override void OnClose()
    {
        m_Unit = null;
    }

    protected override void ClearUIComponents()
    {
        LayoutGroup_Content = null;
        Text_Content = null;
        Button_Check = null;
        Button_Close = null;
        m_RectTransform = null;
    }
}
