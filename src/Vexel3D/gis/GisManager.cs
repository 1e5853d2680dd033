using Vexel.Runtime.Logging;

namespace Vexel3D;

/// <summary>
/// The manager of the GIS overview's data (ID 7000): the GIS configuration, which opens the GIS scene, and the
/// user's groups and projects. Loading needs the system configuration; a load asked for before it has arrived
/// (a host that sets the user too early) waits for it and runs when it comes. Main thread only.
/// </summary>
public class GisManager : QMgrBehaviour
{
    private int m_OrganNode;
    private GisConfig? m_Config;
    private SystemConfig? m_SystemConfig;
    private bool m_bLoadWaiting;
    private readonly Dictionary<int, ProjectData> m_DictProjectData = new();

    public override int ManagerId => (int)QMgrID.GIS;

    /// <summary>The last GIS configuration loaded, or null.</summary>
    public GisConfig? Config => m_Config;

    /// <summary>The user's organization node, from the user record.</summary>
    public int OrganNode => m_OrganNode;

    /// <summary>The projects of the last list, by project ID (the first of a repeated ID wins).</summary>
    public IReadOnlyDictionary<int, ProjectData> Projects => m_DictProjectData;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.RecvUserData, OnRecvUserData);
        RegisterEvent(QEventID.InitGIS, OnInitGIS);
        RegisterEvent(QEventID.LoadGIS, OnLoadGIS);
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

    private void LoadGIS()
    {
        GetText(m_SystemConfig!.urlGIS, OnGisConfigLoaded, null);

        var url = RequestManager.Instance?.GetUrl(PostUrl.QueryGroupAndProject);
        if (url is not null)
        {
            Post(url, new QueryGroupAndProjectRequest { organ_node = m_OrganNode }, OnGroupAndProjectLoaded, null);
        }
    }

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
        if (response is not null)
        {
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

        SendEvent(QEventID.CreateGisUI, response);
    }
}
