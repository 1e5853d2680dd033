using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.UI;
using Screen = Vexel.Runtime.Platform.Screen;

namespace Vexel3D;

/// <summary>
/// The small panel that follows the tapped unit on screen and lists its construction record. It shows itself on
/// <see cref="QEventID.ShowInfo"/>, follows the unit given by <see cref="QEventID.BridgeSetPos"/> (off screen while
/// the unit's corner is behind the camera) and hides on <see cref="QEventID.HidePanel"/>. Main thread only.
/// </summary>
public class UI_BridgeInfo : UIPanel
{
    public const string NAME = "UI_BridgeInfo";

    public RectTransform? LayoutGroup_Content;
    public Text? Text_Content;
    public Button? Button_Check;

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

        m_RectTransform = Transform as RectTransform;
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
        // Screen pixels become canvas units when the root canvas is scaled to its reference resolution.
        var scale = m_RectTransform.Canvas?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0)
        {
            scale = 1f;
        }

        m_RectTransform.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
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
        m_RectTransform = null;
    }
}
