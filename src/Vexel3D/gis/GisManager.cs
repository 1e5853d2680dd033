using System.Globalization;
using Vexel.Runtime.Logging;
using Vexel3D.Network;

namespace Vexel3D;

/// <summary>
/// The manager of the GIS overview's data (ID 7000): the GIS configuration, which opens the GIS scene, the user's
/// groups and projects, which become the location panel, and the tags, which place each project in the world and
/// name its BIM configuration. It focuses the camera on a project and hands a project chosen for its progress to
/// the bridge, tunnel or beam-yard manager.
/// <para>
/// Loading needs the system configuration; a load asked for before it has arrived (a host that sets the user too
/// early) waits for it and runs when it comes. The configuration download and the project query run side by side
/// and may finish in either order; a load asked for while the downloads of an earlier one are still unfinished is
/// served by them instead of queueing more (see <see cref="LoadGIS"/>). Failed downloads are silent. Main thread only.
/// </para>
/// </summary>
public class GisManager : QMgrBehaviour
{
    /// <summary>How far a flight to a project pulls back on its way.</summary>
    public const float MAX_ZOOM_DISTANCE = 1536f;

    private const string SPLIT_FLAG = APIManager.SPLIT_FLAG;

    private int m_OrganNode;
    private GisConfig? m_Config;
    private SystemConfig? m_SystemConfig;
    private bool m_bLoadWaiting;

    // The downloads of the last LoadGIS, while they are the manager's own and unfinished: a LoadGIS they already
    // answer queues nothing more.
    private XHttpRequest? m_GisConfigRequest;
    private XHttpRequest? m_ProjectQuery;
    private int m_ProjectQueryOrganNode;
    private readonly Dictionary<int, TagData> m_TagConfigDict = new();
    private readonly Dictionary<int, ProjectData> m_DictProjectData = new();

    public override int ManagerId => (int)QMgrID.GIS;

    /// <summary>The last GIS configuration loaded, or null.</summary>
    public GisConfig? Config => m_Config;

    /// <summary>The user's organization node, from the user record.</summary>
    public int OrganNode => m_OrganNode;

    /// <summary>The projects of the last list, by project ID (the first of a repeated ID wins).</summary>
    public IReadOnlyDictionary<int, ProjectData> Projects => m_DictProjectData;

    /// <summary>The tags of the last tag configuration, by project ID (the first of a repeated ID wins).</summary>
    public IReadOnlyDictionary<int, TagData> Tags => m_TagConfigDict;

    /// <summary>The tag indexed under the project ID, or null.</summary>
    public TagData? GetTagData(int projectID) => m_TagConfigDict.TryGetValue(projectID, out var tag) ? tag : null;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.RecvUserData, OnRecvUserData);
        RegisterEvent(QEventID.InitGIS, OnInitGIS);
        RegisterEvent(QEventID.LoadGIS, OnLoadGIS);
        RegisterEvent(QEventID.ResetGIS, OnResetGIS);
        RegisterEvent(QEventID.LoadTagConfig, OnLoadTagConfig);
        RegisterEvent(QEventID.SceneTransfer, OnSceneTransfer);
        RegisterEvent(QEventID.SendPosition2Camera, OnSendPosition2Camera);
        RegisterEvent(QEventID.SetProgressSummaryOrganID, OnSetProgressSummaryOrganID);
    }

    private void OnRecvUserData(int key, QMsg msg)
    {
        if (msg.Body is UserData userData)
        {
            m_OrganNode = userData.organ_node;
        }
    }

    private void OnInitGIS(int key, QMsg msg)
    {
        if (m_Config is not null)
        {
            // Coming back to the overview needs no new download.
            SendEvent(QEventID.ChangeSceneToGIS, m_Config);
            return;
        }

        m_SystemConfig = msg.Body as SystemConfig;
        if (m_SystemConfig is null)
        {
            Log.Error("GIS config url is null!", this);
            return;
        }

        if (m_bLoadWaiting)
        {
            m_bLoadWaiting = false;
            Log.Info("LoadGIS waited for the system configuration; loading GIS now.", this);
            LoadGIS();
        }
    }

    private void OnLoadGIS(int key, QMsg msg)
    {
        if (m_SystemConfig is null)
        {
            // The host set the user before the server: the load runs once the system configuration arrives.
            m_bLoadWaiting = true;
            Log.Warning("LoadGIS waits for the system configuration.", this);
            return;
        }

        LoadGIS();
    }

    /// <summary>
    /// Downloads the GIS configuration and queries the projects of the user's organization node, unless downloads of
    /// an earlier load still answer this one. The HTTP client runs one request at a time, and every configuration that
    /// arrives loads the GIS scene again: a host that sends SetUserInfo or BackToGis faster than the server answers
    /// would otherwise queue two requests per command without bound, and the module would go on reloading the overview
    /// (refusing every other scene switch) long after the host stopped. A configuration download still queued or on
    /// its way arrives after this load and opens the scene for it. A project query still queued goes out with the
    /// token of the moment it is sent, so it serves a load for the same organization node; one already sent carries
    /// the token of its time, and one for another node asks the wrong question, so a new query is made (replacing a
    /// queued one).
    /// </summary>
    private void LoadGIS()
    {
        if (!IsUnfinished(m_GisConfigRequest))
        {
            m_GisConfigRequest = GetText(m_SystemConfig!.urlGIS, OnGisConfigLoaded, null);
        }

        var url = RequestManager.Instance?.GetUrl(PostUrl.QueryGroupAndProject);
        if (url is null)
        {
            return;
        }

        var queued = IsUnfinished(m_ProjectQuery) && m_ProjectQuery!.State == XHttpRequestState.Waiting;
        if (queued && m_ProjectQueryOrganNode == m_OrganNode)
        {
            return;
        }

        if (queued)
        {
            StopHttpRequest(m_ProjectQuery);
        }

        m_ProjectQueryOrganNode = m_OrganNode;
        m_ProjectQuery = Post(url, new QueryGroupAndProjectRequest { organ_node = m_OrganNode }, OnGroupAndProjectLoaded, null);
    }

    /// <summary>Whether the request is one of this manager's that has not completed, failed or been stopped.</summary>
    private bool IsUnfinished(XHttpRequest? request) =>
        request is not null && request.State != XHttpRequestState.Dirty && m_ListXHttpRequest.Contains(request);

    private void OnGisConfigLoaded(object? result)
    {
        if (result is not GisConfig config)
        {
            Log.Error("GIS config is null! Initialize GIS failed!", this);
            return;
        }

        m_Config = config;
        SendEvent(QEventID.ChangeSceneToGIS, config);
    }

    private void OnGroupAndProjectLoaded(object? result)
    {
        var response = result as QueryGroupAndProjectResponse;
        IndexProjects(response);
        SendEvent(QEventID.CreateGisUI, response);
    }

    /// <summary>Rebuilds the project index from a response; the first occurrence of a project ID wins. Null keeps the index.</summary>
    public void IndexProjects(QueryGroupAndProjectResponse? response)
    {
        if (response is null)
        {
            return;
        }

        m_DictProjectData.Clear();
        foreach (var group in response.result ?? [])
        {
            foreach (var project in group?.extra ?? [])
            {
                if (project is not null)
                {
                    m_DictProjectData.TryAdd(project.project_unit_id, project);
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds the tag index: each tag takes the project ID of the first indexed project with its key, and is
    /// indexed under its project ID unless one is there already. A tag matching no project keeps the ID it carries.
    /// </summary>
    public void IndexTags(TagConfig? config)
    {
        m_TagConfigDict.Clear();
        foreach (var tag in config?.arrayData ?? [])
        {
            if (tag is null)
            {
                continue;
            }

            foreach (var project in m_DictProjectData.Values)
            {
                if (string.Equals(project.project_vexel, tag.project_vexel, StringComparison.Ordinal))
                {
                    tag.project_unit_id = project.project_unit_id;
                    break;
                }
            }

            m_TagConfigDict.TryAdd(tag.project_unit_id, tag);
        }
    }

    private void OnResetGIS(int key, QMsg msg)
    {
        StopAllHttpRequest();
        SendEvent(QEventID.CloseGisView);
    }

    private void OnLoadTagConfig(int key, QMsg msg)
    {
        if (m_SystemConfig is null)
        {
            Log.Error("GIS config url is null!", this);
            return;
        }

        GetText(m_SystemConfig.urlTAG, OnTagConfigLoaded, null);
    }

    private void OnTagConfigLoaded(object? result)
    {
        var config = result as TagConfig;
        IndexTags(config);
        SendEvent(QEventID.OpenUILocation, config);
        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.LoadFinish));
    }

    private void OnSendPosition2Camera(int key, QMsg msg)
    {
        if (msg.Body is not string { Length: > 0 } text)
        {
            Log.Error("Data is null!", this);
            return;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var projectID))
        {
            Log.Error("SendPosition2Camera : Parse projectID error!", this);
            return;
        }

        var tag = GetTagData(projectID);
        if (tag.IsNull("SendPosition2Camera : no tag for project " + text))
        {
            return;
        }

        SendEvent(QEventIDCamera.MoveCameraToPositionZoom, new CameraAnimationData
        {
            position = tag!.position,
            rotation = tag.rotation,
            distance = tag.distance,
            maxZoomDistance = MAX_ZOOM_DISTANCE,
        });
    }

    /// <summary>
    /// Opens the BIM scene of the project in the body ("project ID" or "project ID#@unit ID"). Everything is checked
    /// before anything is torn down: a project that cannot be opened (a text that is no project, an unknown project,
    /// one without a tag, a plain GIS project) leaves the scene shown as it was, and the host hears why through
    /// <see cref="APICommand.ShowMessageBox"/>. An openable one closes the overview (<see cref="QEventID.ResetGIS"/>),
    /// resets the beam, bridge and tunnel managers and hands the tag to the manager of its unit type.
    /// </summary>
    private void OnSceneTransfer(int key, QMsg msg)
    {
        var data = msg.Body as string;
        if (!TryParseTransfer(data, out var projectID, out var unitID))
        {
            Log.Error("SceneTransfer : Parse projectID error! " + OutsideText.ForLog(data), this);
            TellHost("SceneTransfer : Parse projectID error!");
            return;
        }

        var id = projectID.ToString(CultureInfo.InvariantCulture);
        if (!m_DictProjectData.TryGetValue(projectID, out var project))
        {
            Refuse("Project data is not found! " + id);
            return;
        }

        var tag = GetTagData(projectID);
        if (tag.IsNull("SceneTransfer : no tag for project " + id))
        {
            TellHost("SceneTransfer : no tag for project " + id);
            return;
        }

        var init = (SceneType)project.project_unit_type switch
        {
            SceneType.BIMBeam => QEventID.InitBIMBeam,
            SceneType.BIMBridge => QEventID.InitBIMBridge,
            SceneType.BIMTunnel => QEventID.InitBIMTunnel,
            _ => (QEventID?)null,
        };
        if (init is null)
        {
            Refuse("SceneTransfer : project " + id + " has no 3D scene!");
            return;
        }

        SendEvent(QEventID.ResetGIS);
        SendEvent(QEventID.ResetBeam);
        SendEvent(QEventID.ResetBridge);
        SendEvent(QEventID.ResetTunnel);
        tag!.unit_id = unitID;
        SendEvent(init.Value, tag);
    }

    private void Refuse(string reason)
    {
        Log.Error(reason, this);
        TellHost(reason);
    }

    private void TellHost(string reason) => SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.ShowMessageBox, reason));

    /// <summary>
    /// Reads "project ID" or "project ID#@unit ID"; the unit ID is 0 when absent. Parts after the second are ignored,
    /// as a split of the text at every separator reads it. False when a used part is not an integer.
    /// </summary>
    public static bool TryParseTransfer(string? data, out int projectID, out int unitID)
    {
        projectID = 0;
        unitID = 0;
        if (data is null)
        {
            return false;
        }

        var split = data.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        var first = split < 0 ? data.AsSpan() : data.AsSpan(0, split);
        if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out projectID))
        {
            return false;
        }

        if (split < 0)
        {
            return true;
        }

        var rest = data.AsSpan(split + SPLIT_FLAG.Length);
        var next = rest.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        var second = next < 0 ? rest : rest[..next];
        return int.TryParse(second, NumberStyles.Integer, CultureInfo.InvariantCulture, out unitID);
    }

    private void OnSetProgressSummaryOrganID(int key, QMsg msg)
    {
        if (msg.Body is not int organID)
        {
            Log.Error("SetProgressSummaryOrganID : the body must be an organization ID!", this);
            return;
        }

        SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.SetProgressSummaryOrganID, organID));
    }
}
