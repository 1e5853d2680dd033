using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The view of the GIS overview (answers to the GIS block, 7000). Once the GIS scene has loaded it applies the
/// overview's camera; on the host's go-ahead it streams the terrain and map blocks around the camera's focus; it
/// opens the location panel for each project list and shows or hides the terrain on request; closing tears all of
/// it down. The project list and the scene load run side by side, so the panel may be made before or after the
/// view opens. Main thread only.
/// </summary>
public class GisView : QViewBehaviour
{
    /// <summary>Name of the object that carries the streaming manager.</summary>
    public const string DYNAMIC_SCENE_MANAGER_NAME = "DynamicSceneManager";

    /// <summary>Path of the terrain below the first streamed scene's root.</summary>
    public const string TERRAIN_PATH = "Model/Terrains";

    private GisConfig? m_Config;
    private UI_Location? m_Panel;
    private DynamicSceneManager? m_DynamicSceneManager;
    private bool m_bInit;
    private SceneObject? m_TerrainObj;

    public override int ManagerId => (int)QMgrID.GIS;

    /// <summary>The configuration in use; null while closed.</summary>
    public GisConfig? Config => m_Config;

    /// <summary>The open location panel, or null.</summary>
    public UI_Location? Panel => m_Panel && m_Panel!.SceneObject ? m_Panel : null;

    /// <summary>The streaming manager of the overview, or null.</summary>
    public DynamicSceneManager? DynamicScene => m_DynamicSceneManager;

    /// <summary>Whether the view is open.</summary>
    public bool IsInit => m_bInit;

    /// <summary>The terrain found in the first streamed scene, or null.</summary>
    public SceneObject? TerrainObj => m_TerrainObj;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenGisView, OnOpenGisView);
        RegisterEvent(QEventID.DynamicSceneLoad, OnDynamicSceneLoad);
        RegisterEvent(QEventID.CreateGisUI, OnCreateGisUI);
        RegisterEvent(QEventID.ShowTerrain, OnShowTerrain);
        RegisterEvent(QEventID.CloseGisView, OnCloseGisView);
    }

    private void OnOpenGisView(int key, QMsg msg)
    {
        if (msg.Body is not GisConfig config)
        {
            Log.Error("Config is null!", this);
            return;
        }

        m_Config = config;
        SendEvent(QEventIDCamera.SetCameraConfig, config.cameraConfig);
        // A return from a BIM scene goes back to the project the user last flew to.
        SendEvent(QEventIDCamera.MoveToLastCameraPosition);
        m_bInit = true;
    }

    private void OnDynamicSceneLoad(int key, QMsg msg)
    {
        var config = m_Config;
        if (config is null)
        {
            Log.Error("Config is null!", this);
            return;
        }

        if (m_DynamicSceneManager)
        {
            m_DynamicSceneManager!.Reset(false);
        }
        else
        {
            m_DynamicSceneManager = new SceneObject(DYNAMIC_SCENE_MANAGER_NAME).AddComponent<DynamicSceneManager>();
        }

        var manager = m_DynamicSceneManager!;
        manager.EachBlockRange = config.EachBlockRange;
        manager.InsideOffset = config.InsideOffset;
        var names = config.arraySceneConfig ?? [];
        manager.Initialize(names, _ => OnDynamicSceneLoaded(manager, names), error => Log.Error("GIS scene configuration failed: " + error, this));
        SendEvent(QEventIDCamera.BindDynamicSceneManager, manager);
    }

    private void OnDynamicSceneLoaded(DynamicSceneManager manager, string[] names)
    {
        if (!ReferenceEquals(manager, m_DynamicSceneManager))
        {
            return;
        }

        m_TerrainObj = null;
        if (names.Length > 0 && names[0] is { } first && manager.GetRootObject(first) is { } root)
        {
            m_TerrainObj = root.Transform.Find(TERRAIN_PATH)?.SceneObject;
        }

        SendEvent(QEventID.LoadingFinish);
    }

    private void OnCreateGisUI(int key, QMsg msg)
    {
        if (msg.Body is not QueryGroupAndProjectResponse response)
        {
            Log.Error("Config is null!", this);
            return;
        }

        if (m_Panel)
        {
            UIMgr.ClosePanel(UI_Location.NAME);
            m_Panel = null;
        }

        UIMgr.OpenPanel(UI_Location.NAME, response, UILevel.Common, panel =>
        {
            m_Panel = panel as UI_Location;
            SendEvent(QEventID.LoadTagConfig);
        });
    }

    private void OnShowTerrain(int key, QMsg msg)
    {
        if (!m_bInit || !m_TerrainObj)
        {
            return;
        }

        if (msg.Body is not int value)
        {
            Log.Error("ShowTerrain : the body must be an integer!", this);
            return;
        }

        var show = value != 0;
        if (m_TerrainObj!.ActiveSelf != show)
        {
            m_TerrainObj.SetActive(show);
        }
    }

    private void OnCloseGisView(int key, QMsg msg)
    {
        if (m_DynamicSceneManager)
        {
            m_DynamicSceneManager!.Reset(false);
            // Nothing refreshes a forgotten manager again, so its object goes with it.
            Destroy(m_DynamicSceneManager.SceneObject);
        }

        m_DynamicSceneManager = null;
        m_Config = null;
        m_TerrainObj = null;

        // Asking the UI manager for a panel makes the manager when there is none; with no panel there is nothing to close.
        if (m_Panel || FindObjectOfType<UI_Location>(includeInactive: true) is not null)
        {
            UIMgr.ClosePanel(UI_Location.NAME);
        }

        m_Panel = null;
        m_bInit = false;
    }
}
