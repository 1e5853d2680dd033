using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Physics;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// The view of one bridge project (answers to the bridge block, 9000). It loads the bridge model, colours it by
/// construction progress (finished units opaque, unfinished see-through), places inspection marks at the pile
/// points, outlines and describes the unit the user taps, moves the camera to a chosen bridge and switches the
/// terrain and a complete-model display. The progress and inspection answers may come in either order; a camera
/// switch asked for before the progress has come is carried out when it comes. Every failure is logged and the step
/// skipped; a missing bridge, type or unit node does not stop the others. Main thread only.
/// <para>
/// This file opens, loads and closes the view; its parts live beside it by name: progress colouring
/// (<c>BIMBridgeView.Progress.cs</c>), camera switch (<c>.Camera.cs</c>), terrain (<c>.Terrain.cs</c>), inspection
/// marks (<c>.Marks.cs</c>) and picking (<c>.Picking.cs</c>), with the material cache in
/// <see cref="BridgeMaterialCache"/> and the node look-ups in <see cref="BridgeUnitIndex"/>.
/// </para>
/// </summary>
public partial class BIMBridgeView : QViewBehaviour
{
    /// <summary>Appended to a material's name to name its see-through copy.</summary>
    public const string POST_NAME_TRANSPARENT = SeeThroughMaterials.POST_NAME_TRANSPARENT;

    /// <summary>Path of the bridge root in the model.</summary>
    public const string BRIDGE_ROOT_PATH = "Model/Bridges";

    /// <summary>Path of the terrain in the model.</summary>
    public const string TERRAIN_PATH = "Model/Terrains";

    public const string OBSERVED_POINT = "ObservedPoint";
    public const string PILE_POINT = "PilePoint";

    /// <summary>The template of an inspection mark.</summary>
    public const string INSPECTION_3D = InspectionMarks.INSPECTION_3D;

    /// <summary>Opacity of a see-through unit.</summary>
    public const float TRANSPARENT_ALPHA = 0.2f;

    /// <summary>Colour index of the outline around a tapped unit: the effect's second colour.</summary>
    public const int OUTLINE_COLOR_INDEX = 1;

    private BIMBridgeConfig? m_Config;
    private readonly Dictionary<Transform, QueryBridgeBuildData> bridgeFinishTimeDict = new(ReferenceEqualityComparer.Instance);
    private bool m_bInit;
    private SceneObject? m_ModelRootObj;
    private Transform? m_BridgeRoot;
    private readonly BridgeMaterialCache m_MaterialCache = new(TRANSPARENT_ALPHA);
    private readonly BridgeUnitIndex m_UnitIndex = new();
    private readonly InspectionMarks m_InspectionMarks;
    private readonly BridgeTimeline m_Timeline = new();
    private TimelineController? m_TimelineController;
    private BridgeProgressLegend? m_Legend;

    public BIMBridgeView() => m_InspectionMarks = new InspectionMarks(this);

    public override int ManagerId => (int)QMgrID.BIMBridge;

    public bool IsInit => m_bInit;

    public BIMBridgeConfig? Config => m_Config;

    /// <summary>The loaded model, or null.</summary>
    public SceneObject? ModelRoot => m_ModelRootObj ? m_ModelRootObj : null;

    /// <summary>"Model/Bridges" of the loaded model, or null.</summary>
    public Transform? BridgeRoot => m_BridgeRoot;

    /// <summary>The record of every unit found by the colouring passes, by unit node.</summary>
    public IReadOnlyDictionary<Transform, QueryBridgeBuildData> UnitRecords => bridgeFinishTimeDict;

    /// <summary>The material cache: every source material and its see-through copy, by name.</summary>
    public IReadOnlyDictionary<string, Material> Materials => m_MaterialCache.Materials;

    /// <summary>The see-through copies the view made and destroys when it closes.</summary>
    public IReadOnlyList<Material> SeeThroughCopies => m_MaterialCache.SeeThroughCopies;

    /// <summary>The bridge on the chosen day; what reads finished states for counts should ask it.</summary>
    public BridgeTimeline Timeline => m_Timeline;

    /// <summary>The timeline's panel and host commands, while the view is open.</summary>
    public TimelineController? TimelineController => m_TimelineController;

    /// <summary>The inspection list panel, while open.</summary>
    public UI_InspectionList? InspectionListPanel => m_InspectionMarks.ListPanel;

    /// <summary>The inspection marks placed, safety marks first.</summary>
    public IReadOnlyList<UI_Inspection3D> Marks => m_InspectionMarks.Marks;

    /// <summary>The progress legend and filter of the units.</summary>
    public BridgeProgressLegend Legend => m_Legend ??= new BridgeProgressLegend(() => bridgeFinishTimeDict);

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenBIMBridgeView, Initialize);
        RegisterEvent(QEventID.CloseBIMBridgeView, Dispose);
        RegisterEvent(QEventID.ShowTerrain, OnShowTerrain);
        RegisterEvent(QEventID.OnBridgeProgressLoad, OnBridgeProgressLoad);
        RegisterEvent(QEventID.OnBridgeInspectionLoad, OnBridgeInspectionLoad);
        RegisterEvent(QEventID.OpenInspectionListPanel, OnOpenInspectionListPanel);
        RegisterEvent(QEventID.SearchUnitBridge, OnSearchUnitBridge);
        RegisterEvent(QEventID.ShowCompleteModel, OnShowCompleteModel);
        RegisterEvent(QEventID.ProgressFilter, Legend.OnFilter);
        RegisterEvent(QEventID.ShowProgressLegend, Legend.OnShow);
        Legend.Follow(m_Timeline);
    }

    /// <summary>Opens the panels, loads the model, sets up the minimap and binds the taps on the scene.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        var config = msg.Body as BIMBridgeConfig;
        if (config.IsNull())
        {
            return;
        }

        m_Config = config;
        CreateUI();
        Legend.Open();
        LoadModel(config);
        SendEvent(QEventID.InitMinimap, config!.minimapData);
        SendEvent(QEventIDCamera.BindRaycastSucceesAction, new Action<RaycastHit>(AttackUnit));
        SendEvent(QEventIDCamera.BindRaycastFailedAction, new Action(UnAttackUnit));
        m_TimelineController = TimelineController.OpenOn(SceneObject, m_Timeline);
        m_bInit = true;
    }

    private static void CreateUI()
    {
        UIMgr.OpenPanel(UI_BIMBridge.NAME, null, UILevel.Common, panel => UIMgr.HidePanel(UI_BIMBridge.NAME));
        UIMgr.OpenPanel(UI_BridgeInfo.NAME, null, UILevel.Common, panel => UIMgr.HidePanel(UI_BridgeInfo.NAME));
    }

    private void LoadModel(BIMBridgeConfig? config)
    {
        if (config.IsNull())
        {
            return;
        }

        if (config!.assetName is not { Length: > 0 } names || string.IsNullOrEmpty(names[0]))
        {
            Log.Error("Asset Error. " + "The bridge configuration names no model.", this);
            return;
        }

        LoadTemplateAsync(names[0], OnLoaded, () => Log.Error("Load bridge model failed! " + names[0], this));
    }

    /// <summary>
    /// The model template has loaded: reports the loading finished, adds the outline effect to the camera, builds the
    /// material cache on the bridge root and asks for the progress and the inspections.
    /// </summary>
    public void OnLoaded(SceneObject model)
    {
        SendEvent(QEventID.LoadingFinish);
        m_ModelRootObj = model;
        m_UnitIndex.Clear();
        MakeGroundUnpickable(model.Transform);
        SendEvent(QEventIDCamera.AddComponentToCamera, new AddComponentData(typeof(OutlineEffect), null));
        m_BridgeRoot = model.Transform.Find(BRIDGE_ROOT_PATH);
        if (m_BridgeRoot is null)
        {
            Log.Error("Asset Error. ", this);
            return;
        }

        GeneratMaterialsCache(m_BridgeRoot);
        SendEvent(QEventID.RequestBridgeProgress);
        SendEvent(QEventID.RequestBridgeInspection);
    }

    /// <summary>
    /// Caches every material of the active renderers under the root by name, with a see-through copy of each (the
    /// transparent diffuse shader, the source colour at <see cref="TRANSPARENT_ALPHA"/>) named with
    /// <see cref="POST_NAME_TRANSPARENT"/> appended. A name already cached is skipped.
    /// </summary>
    public void GeneratMaterialsCache(Transform? root) => m_MaterialCache.Build(root);

    /// <summary>
    /// Makes a unit and everything below it opaque (<paramref name="finished"/>) or see-through by swapping each
    /// slot's material for the cached one of the matching name; materials not in the cache stay.
    /// </summary>
    public void SetFinishState(Transform? unit, bool finished) => m_MaterialCache.SetFinishState(unit, finished, this);

    /// <inheritdoc cref="BridgeMaterialCache.FinishStateName"/>
    public static string FinishStateName(string name, bool finished) => BridgeMaterialCache.FinishStateName(name, finished);

    /// <summary>
    /// Forgets the model and the answers, destroys the see-through copies, closes the bridge panels, unbinds the taps
    /// and cancels the loads.
    /// </summary>
    public void Dispose(int eventID, QMsg msg)
    {
        Legend.Close();
        m_ModelRootObj = null;
        m_BridgeRoot = null;
        m_Config = null;
        bridgeFinishTimeDict.Clear();
        bridgeFinishTimeDict.TrimExcess();
        m_DictBridgeID.Clear();
        m_DictBridgeID.TrimExcess();
        m_MaterialCache.Clear();
        m_SelectedSubProjectID = 0;
        m_UnitIndex.Clear();
        m_QueryBridgeBuildResponse = null;
        m_bShowCompleteModel = false;
        m_LastOutline = null;
        UIMgr.ClosePanel(UI_BIMBridge.NAME);
        UIMgr.ClosePanel(UI_BridgeInfo.NAME);
        m_InspectionMarks.Clear();
        m_TimelineController?.Close();
        m_Timeline.Clear();
        SendEvent(QEventIDCamera.BindRaycastSucceesAction);
        CancelAllLoadingRequest();
        m_bInit = false;
    }
}
