using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;
using CameraComponent = Vexel.Runtime.Rendering.Camera;

namespace Vexel3D;

/// <summary>
/// A project's panel standing in the world at its tag: the type icon and name, key figures by project type and,
/// for projects with a BIM model, a button that asks the host to open the project. It faces the camera (a
/// <see cref="BillBoard"/>), and hides its title and button while it is out of view. It is the behaviour of the
/// object template "UI_Location3D", bound to each loaded copy; the location panel owns the copies. Main thread only.
/// </summary>
public class UI_Location3D : UIPanel
{
    public const string NAME = "UI_Location3D";

    /// <summary>Prefix of the type icons under <see cref="Text_Title"/>, followed by a <see cref="SceneType"/> name.</summary>
    public const string IMAGE_PREFIX = "Image_";

    /// <summary>The panel's own scale: its template is drawn at twice the size it stands in the world.</summary>
    public const float LOCAL_SCALE = 0.5f;

    public Image? Title;
    public Text? Text_Title;
    public RectTransform? Content;
    public Text? Text_Content;
    public Button? Button_ChangeScene;

    private ProjectData? m_Data;
    private Transform? m_CameraTrans;

    /// <summary>The project shown, or null.</summary>
    public ProjectData? Data => m_Data;

    /// <summary>The figure lines added, in order.</summary>
    public List<Text> Lines { get; } = new();

    /// <summary>
    /// Shows a project. Without a <see cref="ProjectData"/> it keeps nothing and shows nothing. The panel is active
    /// afterwards exactly when the project is always shown (<c>is_show</c>).
    /// </summary>
    public void InitLocation3D(object? data)
    {
        m_Data = data as ProjectData;
        if (XFramework.Instance.GetManager((int)QEventIDCamera.InitCamera) is CameraManager cameras && cameras)
        {
            m_CameraTrans = cameras.CurrentCamera ? cameras.CurrentCamera!.Transform : null;
        }

        var project = m_Data;
        if (project is null)
        {
            return;
        }

        Transform.LocalScale = new Vector3(LOCAL_SCALE, LOCAL_SCALE, LOCAL_SCALE);
        if (Text_Title)
        {
            var icon = Text_Title!.Transform.Find(IMAGE_PREFIX + ((SceneType)project.project_unit_type).ToString());
            icon?.SceneObject.SetActive(true);
            Text_Title.Value = project.project_unit_name;
        }

        if (Button_ChangeScene)
        {
            Button_ChangeScene!.SceneObject.SetActive(project.is_bim);
        }

        AddFigureLines(project);
        if (GetComponent<BillBoard>() is null)
        {
            SceneObject.AddComponent<BillBoard>();
        }

        SceneObject.SetActive(project.is_show);

        if (Button_ChangeScene)
        {
            Button_ChangeScene!.OnClick.RemoveAllListeners();
            Button_ChangeScene.OnClick.AddListener(OnChangeScene);
        }
    }

    /// <summary>What the button does: asks the host to open the project ("type#@ID").</summary>
    public void OnChangeScene()
    {
        var project = m_Data;
        if (project is null)
        {
            return;
        }

        if (!project.is_bim)
        {
            Log.Warning("is_bim : " + project.is_bim.ToString(CultureInfo.InvariantCulture), this);
        }

        var data = project.project_unit_type.ToString(CultureInfo.InvariantCulture) + APIManager.SPLIT_FLAG
            + project.project_unit_id.ToString(CultureInfo.InvariantCulture);
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.UnitProjectID, data));
    }

    /// <summary>The figure lines of a project by its type: piles and length of bridges and tunnels, beds and beams of beam yards.</summary>
    public static List<string> FigureLines(ProjectData project)
    {
        var lines = new List<string>(3);
        switch ((SceneType)project.project_unit_type)
        {
            case SceneType.BIMTunnel:
            case SceneType.BIMBridge:
                lines.Add("起始桩号：" + project.project_pile_prefix + project.project_pile_start);
                lines.Add("终止桩号：" + project.project_pile_prefix + project.project_pile_end);
                if (!string.IsNullOrEmpty(project.project_length))
                {
                    lines.Add("总长度：" + project.project_length + "米");
                }

                break;
            case SceneType.BIMBeam:
                lines.Add("台座数量：" + project.project_bed + "个");
                lines.Add("梁片总数：" + project.project_slice + "片");
                break;
        }

        return lines;
    }

    private void AddFigureLines(ProjectData project)
    {
        if (!Text_Content || !Content)
        {
            return;
        }

        // The template line is hidden whatever follows: a project without figure lines (a plain GIS project) would
        // otherwise show the template's own text with no value.
        Text_Content!.SceneObject.SetActive(false);
        foreach (var line in FigureLines(project))
        {
            Text_Content.Value = line;
            var copy = EngineObject.Instantiate(Text_Content, Content!.Transform, worldPositionStays: false);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.SceneObject.SetActive(true);
            Lines.Add(copy);
        }
    }

    /// <summary>Shows the panel when <paramref name="unitId"/> is its project.</summary>
    public void IsSelect(int unitId)
    {
        if (m_Data is not null && unitId == m_Data.project_unit_id)
        {
            SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Whether the panel is in view: inside the main camera's viewport and in front of the current camera. A panel
    /// seen by no camera is out of view.
    /// </summary>
    public bool IsInView()
    {
        var main = CameraComponent.Main;
        var cameraTrans = m_CameraTrans is not null && m_CameraTrans ? m_CameraTrans : main?.Transform;
        if (main is null || cameraTrans is null)
        {
            return false;
        }

        var position = Transform.Position;
        var viewport = main.WorldToViewportPoint(position);
        var inside = viewport.X >= 0f && viewport.X <= 1f && viewport.Y >= 0f && viewport.Y <= 1f;
        return inside && Vector3.Dot(position - cameraTrans.Position, cameraTrans.Forward) > 0f;
    }

    protected override void Update()
    {
        if (m_Data is null)
        {
            return;
        }

        var inView = IsInView();
        if (m_Data.is_bim && Button_ChangeScene && Button_ChangeScene!.SceneObject.ActiveSelf != inView)
        {
            Button_ChangeScene.SceneObject.SetActive(inView);
        }

        if (Title && Title!.SceneObject.ActiveSelf != inView)
        {
            Title.SceneObject.SetActive(inView);
        }
    }

    protected override void OnClose()
    {
    }

    protected override void ClearUIComponents()
    {
        Title = null;
        Text_Title = null;
        Content = null;
        Text_Content = null;
        Button_ChangeScene = null;
        Lines.Clear();
    }
}
