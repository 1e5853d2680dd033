using System.Globalization;
using System.Numerics;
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
/// </summary>
public class BIMBridgeView : QViewBehaviour
{
    /// <summary>Appended to a material's name to name its see-through copy.</summary>
    public const string POST_NAME_TRANSPARENT = "Transparent";

    /// <summary>Path of the bridge root in the model.</summary>
    public const string BRIDGE_ROOT_PATH = "Model/Bridges";

    /// <summary>Path of the terrain in the model.</summary>
    public const string TERRAIN_PATH = "Model/Terrains";

    public const string OBSERVED_POINT = "ObservedPoint";
    public const string PILE_POINT = "PilePoint";

    /// <summary>The template of an inspection mark.</summary>
    public const string INSPECTION_3D = "UI_Inspection3D";

    /// <summary>Opacity of a see-through unit.</summary>
    public const float TRANSPARENT_ALPHA = 0.2f;

    /// <summary>Colour index of the outline around a tapped unit: the effect's second colour.</summary>
    public const int OUTLINE_COLOR_INDEX = 1;

    private static readonly string QM_CODE = BridgeUnitTypes.Code(BridgeUnitType.QM);

    private BIMBridgeConfig? m_Config;
    private Shader? m_ShaderTransparent;
    private Shader? m_ShaderDiffuse;
    private readonly Dictionary<Transform, QueryBridgeBuildData> bridgeFinishTimeDict = new(ReferenceEqualityComparer.Instance);
    private bool m_bInit;
    private SceneObject? m_ModelRootObj;
    private Transform? m_BridgeRoot;
    private UI_InspectionList? m_InspectionListPanel;
    private readonly Dictionary<int, QueryBridgeBuildResult> m_DictBridgeID = new();
    private int m_SelectedSubProjectID;
    private readonly Dictionary<string, Material> m_DictMaterials = new(StringComparer.Ordinal);
    private bool m_bShowCompleteModel;
    private QueryBridgeBuildResponse? m_QueryBridgeBuildResponse;
    private Outline? m_LastOutline;
    private readonly List<MeshRenderer> m_Renderers = new();
    private readonly List<UI_Inspection3D> m_Marks = new();
    private readonly Dictionary<Transform, Dictionary<string, Transform>> m_UnitIndex = new(ReferenceEqualityComparer.Instance);
    private readonly BridgeTimeline m_Timeline = new();
    private TimelineController? m_TimelineController;
    private BridgeProgressLegend? m_Legend;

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
    public IReadOnlyDictionary<string, Material> Materials => m_DictMaterials;

    /// <summary>The bridges of the last progress answer, by sub-project ID.</summary>
    public IReadOnlyDictionary<int, QueryBridgeBuildResult> Bridges => m_DictBridgeID;

    public int SelectedSubProjectID => m_SelectedSubProjectID;

    public bool ShowCompleteModel => m_bShowCompleteModel;

    public QueryBridgeBuildResponse? ProgressResponse => m_QueryBridgeBuildResponse;

    /// <summary>The bridge on the chosen day; what reads finished states for counts should ask it.</summary>
    public BridgeTimeline Timeline => m_Timeline;

    /// <summary>The timeline's panel and host commands, while the view is open.</summary>
    public TimelineController? TimelineController => m_TimelineController;

    /// <summary>The outline of the unit tapped last, or null.</summary>
    public Outline? LastOutline => m_LastOutline;

    /// <summary>The inspection list panel, while open.</summary>
    public UI_InspectionList? InspectionListPanel => m_InspectionListPanel && m_InspectionListPanel!.SceneObject ? m_InspectionListPanel : null;

    /// <summary>The inspection marks placed, safety marks first.</summary>
    public IReadOnlyList<UI_Inspection3D> Marks => m_Marks;

    /// <summary>The progress legend and filter of the units.</summary>
    public BridgeProgressLegend Legend => m_Legend ??= new BridgeProgressLegend(() => bridgeFinishTimeDict);

    protected override void OnAwake()
    {
        m_ShaderTransparent = Shader.Find(Shader.TransparentDiffuseName);
        m_ShaderDiffuse = Shader.Find(Shader.DiffuseName);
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

    // ---- Opening and loading ----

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
        m_TimelineController = SceneObject.GetComponent<TimelineController>() ?? SceneObject.AddComponent<TimelineController>();
        m_TimelineController.Open(m_Timeline);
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
    /// Terrain and water are scenery, not units: their colliders are switched off, so a tap passes through them to
    /// what lies behind (or to nothing) instead of outlining the whole ground.
    /// </summary>
    private static void MakeGroundUnpickable(Transform model)
    {
        var ground = model.Find(TERRAIN_PATH);
        if (ground is null)
        {
            return;
        }

        foreach (var collider in ground.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = false;
        }
    }

    // ---- Materials ----

    /// <summary>
    /// Caches every material of the active renderers under the root by name, with a see-through copy of each (the
    /// transparent diffuse shader, the source colour at <see cref="TRANSPARENT_ALPHA"/>) named with
    /// <see cref="POST_NAME_TRANSPARENT"/> appended. A name already cached is skipped.
    /// </summary>
    public void GeneratMaterialsCache(Transform? root)
    {
        if (root is null)
        {
            return;
        }

        m_Renderers.Clear();
        root.SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: false);
        foreach (var renderer in m_Renderers)
        {
            if (!renderer.Enabled)
            {
                continue;
            }

            foreach (var material in renderer.SharedMaterials)
            {
                if (material is null || m_DictMaterials.ContainsKey(material.Name))
                {
                    continue;
                }

                m_DictMaterials[material.Name] = material;
                var colour = material.Color;
                var copy = new Material(material)
                {
                    Name = material.Name + POST_NAME_TRANSPARENT,
                    Color = new Color(colour.R, colour.G, colour.B, TRANSPARENT_ALPHA),
                };
                copy.Shader = m_ShaderTransparent ?? Shader.TransparentDiffuse;
                m_DictMaterials[copy.Name] = copy;
            }
        }

        m_Renderers.Clear();
    }

    /// <summary>
    /// Makes a unit and everything below it opaque (<paramref name="finished"/>) or see-through by swapping each
    /// slot's material for the cached one of the matching name; materials not in the cache stay.
    /// </summary>
    public void SetFinishState(Transform? unit, bool finished)
    {
        if (unit is null)
        {
            Log.Error("Unit is null. ", this);
            return;
        }

        m_Renderers.Clear();
        unit.SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: false);
        foreach (var renderer in m_Renderers)
        {
            if (!renderer.Enabled)
            {
                continue;
            }

            var slots = renderer.SharedMaterials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } material)
                {
                    continue;
                }

                var name = FinishStateName(material.Name, finished);
                if (m_DictMaterials.TryGetValue(name, out var cached))
                {
                    slots[i] = cached;
                }
            }

            renderer.SharedMaterials = slots;
        }

        m_Renderers.Clear();
    }

    /// <summary>
    /// The name of a material's variant: a finished unit's name is cut at the first "Transparent" when it ends with
    /// it; an unfinished unit's name gets "Transparent" appended unless it ends with it already.
    /// </summary>
    public static string FinishStateName(string name, bool finished)
    {
        var transparent = name.EndsWith(POST_NAME_TRANSPARENT, StringComparison.Ordinal);
        if (finished)
        {
            return transparent ? name[..name.IndexOf(POST_NAME_TRANSPARENT, StringComparison.Ordinal)] : name;
        }

        return transparent ? name : name + POST_NAME_TRANSPARENT;
    }

    // ---- Progress ----

    private void OnBridgeProgressLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryBridgeBuildResponse { result: not null } response)
        {
            Log.Error("QueryBridgeBuildResponse or result is null. ", this);
            return;
        }

        m_QueryBridgeBuildResponse = response;
        m_DictBridgeID.Clear();
        foreach (var bridge in response.result)
        {
            if (bridge is not null)
            {
                m_DictBridgeID.TryAdd(bridge.bridge_id, bridge);
            }
        }

        if (m_SelectedSubProjectID != 0)
        {
            BridgeCameraSwitch(m_SelectedSubProjectID);
        }

        RefreshModel();
    }

    // The colouring pass also records each unit's entry, so it runs under the complete display too: otherwise a
    // unit tapped while every unit is shown opaque would have no record to show.
    private void RefreshModel()
    {
        // The pass leaves finished units as they are, so the timeline's look goes first and is laid over again after.
        m_Timeline.Restore();
        Legend.ShowAll();
        SetUnitState(m_BridgeRoot, m_QueryBridgeBuildResponse);
        if (m_bShowCompleteModel)
        {
            SwitchAllModelMaterials(true);
        }

        m_Timeline.Suspended = m_bShowCompleteModel;
        m_Timeline.Bind(bridgeFinishTimeDict, m_DictMaterials);
        Legend.Refresh();
    }

    /// <summary>
    /// The colouring pass: keeps each bridge's entries whose type node exists (the answer stays filtered), records
    /// each unit found, makes the unfinished ones see-through and, unless every kept unit is finished, the deck
    /// ("QM") units too. Finished units are not touched.
    /// </summary>
    public void SetUnitState(Transform? bridgeRoot, QueryBridgeBuildResponse? response)
    {
        if (bridgeRoot is null)
        {
            Log.Error("SetUnitState bridgeRoot is null!", this);
            return;
        }

        if (response?.result is null)
        {
            return;
        }

        var kept = new List<QueryBridgeBuildData>();
        foreach (var bridge in response.result)
        {
            if (bridge is null)
            {
                continue;
            }

            var bridgeNode = FindChild(bridgeRoot, bridge.vexel_flag);
            if (bridgeNode is null)
            {
                Log.Error("Bridge is not found : " + bridge.vexel_flag, this);
                continue;
            }

            kept.Clear();
            foreach (var entry in bridge.extra ?? [])
            {
                if (entry is null)
                {
                    continue;
                }

                var code = BridgeUnitTypes.Code(entry.bridge_detail_type);
                if (FindChild(bridgeNode, code) is null)
                {
                    Log.Error("Bridge type not found : " + bridge.vexel_flag + "-->" + code, this);
                    continue;
                }

                kept.Add(entry);
            }

            if (bridge.extra is null || kept.Count != bridge.extra.Length)
            {
                bridge.extra = kept.ToArray();
            }

            var allFinished = kept.Count > 0;
            foreach (var entry in bridge.extra)
            {
                var code = BridgeUnitTypes.Code(entry.bridge_detail_type);
                var unit = FindUnit(FindChild(bridgeNode, code)!, entry.bridge_detail_number);
                if (unit is null)
                {
                    Log.Error("Bridge unit not found : " + bridge.vexel_flag + "-->" + code + "-->" + entry.bridge_detail_number, this);
                    continue;
                }

                bridgeFinishTimeDict.TryAdd(unit, entry);
                if (!entry.is_done)
                {
                    allFinished = false;
                    SetFinishState(unit, false);
                }
            }

            if (!allFinished && FindChild(bridgeNode, QM_CODE) is { } deck)
            {
                for (var i = 0; i < deck.ChildCount; i++)
                {
                    SetFinishState(deck.GetChild(i), false);
                }
            }
        }
    }

    /// <summary>Sets every unit of every bridge finished or not (the complete display).</summary>
    public void SwitchAllModelMaterials(bool finished)
    {
        if (m_BridgeRoot is null)
        {
            return;
        }

        for (var b = 0; b < m_BridgeRoot.ChildCount; b++)
        {
            var bridge = m_BridgeRoot.GetChild(b);
            for (var t = 0; t < bridge.ChildCount; t++)
            {
                var type = bridge.GetChild(t);
                if (type.Name is OBSERVED_POINT or PILE_POINT)
                {
                    continue;
                }

                for (var u = 0; u < type.ChildCount; u++)
                {
                    SetFinishState(type.GetChild(u), finished);
                }
            }
        }
    }

    private void OnShowCompleteModel(int eventID, QMsg msg)
    {
        var text = msg.Body as string;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("Parse to int error!" + text, this);
            return;
        }

        m_bShowCompleteModel = value != 0;
        if (m_BridgeRoot is null || m_QueryBridgeBuildResponse is null)
        {
            return;
        }

        RefreshModel();
    }

    // ---- Camera switch and terrain ----

    private void OnSearchUnitBridge(int eventID, QMsg msg)
    {
        var text = msg.Body as string;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Log.Error("Parse to int error! Bridge sub project id : " + text, this);
            return;
        }

        m_SelectedSubProjectID = id;
        BridgeCameraSwitch(id);
    }

    /// <summary>Moves the camera at once to the observed point of the bridge with that sub-project ID.</summary>
    public void BridgeCameraSwitch(int id)
    {
        if (!m_DictBridgeID.TryGetValue(id, out var bridge))
        {
            Log.Info("BridgeCameraSwitch failed! Can not find bridge id : " + id.ToString(CultureInfo.InvariantCulture), this);
            return;
        }

        if (m_BridgeRoot is null)
        {
            Log.Error("m_BridgeRoot is null! " + SceneObject.Name, this);
            return;
        }

        var point = m_BridgeRoot.Find(bridge.vexel_flag + "/" + OBSERVED_POINT);
        if (point is null)
        {
            Log.Info("Not found ObservedPoint : " + bridge.vexel_flag, this);
            return;
        }

        SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
        {
            position = point.Position,
            rotation = point.EulerAngles,
            distance = 0,
            bSaveData = false,
        });
    }

    private void OnShowTerrain(int eventID, QMsg msg)
    {
        if (!m_bInit || ModelRoot is not { } model)
        {
            return;
        }

        if (msg.Body is not int value)
        {
            Log.Error("ShowTerrain : the body must be an integer!", this);
            return;
        }

        var terrain = model.Transform.Find(TERRAIN_PATH);
        if (terrain is null)
        {
            Log.Error("Not Found Terrains. ", this);
            return;
        }

        var show = value != 0;
        if (terrain.SceneObject.ActiveSelf != show)
        {
            terrain.SceneObject.SetActive(show);
        }
    }

    // ---- Inspections ----

    private void OnBridgeInspectionLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryInspectionRectificationUnitResponse response)
        {
            Log.Error("SafetyInspection Data Error. ", this);
            return;
        }

        foreach (var data in response.result ?? [])
        {
            if (data is null || data.project_unit_type != SceneType.BIMBridge)
            {
                continue;
            }

            PlaceMarks(data);
        }
    }

    private void PlaceMarks(InspectionData data)
    {
        var start = GlobalUtility.PileStr2Num(data.pile_start);
        var end = GlobalUtility.PileStr2Num(data.pile_end);
        var bridge = m_BridgeRoot is null ? null : FindChild(m_BridgeRoot, data.vexel_flag);
        if (bridge is null)
        {
            Log.Error("Bridge is not found! " + data.vexel_flag, this);
            return;
        }

        var pilePoint = FindChild(bridge, PILE_POINT);
        if (pilePoint is null)
        {
            Log.Error("PilePoint is not found! " + data.vexel_flag, this);
            return;
        }

        var positions = new Vector3[pilePoint.ChildCount];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = pilePoint.GetChild(i).Position;
        }

        var safety = InspectionGrouping.Group(start, end, positions, data.safety_inspections);
        var quality = InspectionGrouping.Group(start, end, positions, data.quality_inspections);
        foreach (var mark in safety)
        {
            CreateMark(mark, InspectionType.Safety);
        }

        foreach (var mark in quality)
        {
            CreateMark(mark, InspectionType.Quality);
        }
    }

    private void CreateMark(InspectionMark mark, InspectionType type)
    {
        LoadTemplateAsync(INSPECTION_3D, obj =>
        {
            var panel = XCommonUtility.BindComponentAutomatically<UI_Inspection3D>(obj);
            if (panel is null)
            {
                Destroy(obj);
                return;
            }

            panel.Initialize(mark.Position, mark.Inspections, type);
            m_Marks.Add(panel);
        });
    }

    private void OnOpenInspectionListPanel(int eventID, QMsg msg)
    {
        if (!m_bInit)
        {
            return;
        }

        UIMgr.OpenPanel(UI_InspectionList.NAME, msg.Body as UI_InspectionListData, UILevel.Common, panel => m_InspectionListPanel = panel as UI_InspectionList);
    }

    // ---- Picking ----

    /// <summary>A tap hit a collider: outlines the node and shows its record.</summary>
    public void AttackUnit(RaycastHit hit)
    {
        var node = hit.Collider ? hit.Transform : null;
        if (node is null)
        {
            return;
        }

        // Only the bridges hold units; anything else hit (scenery of the scene) is a tap on nothing.
        if (m_BridgeRoot is null || !node.IsChildOf(m_BridgeRoot))
        {
            UnAttackUnit();
            return;
        }

        ShowOutline(node);
        SearchData(node);
    }

    /// <summary>A tap hit nothing: the outline goes and the information panel hides.</summary>
    public void UnAttackUnit()
    {
        DisableLastOutline();
        SendEvent(QEventID.HidePanel);
    }

    private void ShowOutline(Transform node)
    {
        DisableLastOutline();
        var outline = node.SceneObject.GetComponent<Outline>() ?? node.SceneObject.AddComponent<Outline>();
        outline.ColorIndex = OUTLINE_COLOR_INDEX;
        outline.Enabled = true;
        m_LastOutline = outline;
    }

    private void DisableLastOutline()
    {
        if (m_LastOutline)
        {
            m_LastOutline!.Enabled = false;
        }
    }

    private void SearchData(Transform node)
    {
        if (node.Parent is null)
        {
            return;
        }

        if (bridgeFinishTimeDict.TryGetValue(node, out var record))
        {
            ShowUnit(node, record);
            return;
        }

        Log.Error("Unit is not found in QueryBridgeBuildData! " + node.Name, this);
        SendEvent(QEventID.HidePanel);
    }

    private void ShowUnit(Transform node, QueryBridgeBuildData record)
    {
        SendEvent(QEventID.ShowInfo, record);
        SendEvent(QEventID.BridgeSetPos, node);
    }

    // ---- Closing ----

    /// <summary>Forgets the model and the answers, closes the bridge panels, unbinds the taps and cancels the loads.</summary>
    public void Dispose(int eventID, QMsg msg)
    {
        Legend.Close();
        m_ModelRootObj = null;
        m_BridgeRoot = null;
        m_Config = null;
        bridgeFinishTimeDict.Clear();
        m_DictBridgeID.Clear();
        m_DictMaterials.Clear();
        m_SelectedSubProjectID = 0;
        m_UnitIndex.Clear();
        m_QueryBridgeBuildResponse = null;
        m_bShowCompleteModel = false;
        m_LastOutline = null;
        m_Marks.Clear();
        UIMgr.ClosePanel(UI_BIMBridge.NAME);
        UIMgr.ClosePanel(UI_BridgeInfo.NAME);
        UIMgr.ClosePanel(UI_InspectionList.NAME);
        m_InspectionListPanel = null;
        m_TimelineController?.Close();
        m_Timeline.Clear();
        SendEvent(QEventIDCamera.BindRaycastSucceesAction);
        CancelAllLoadingRequest();
        m_bInit = false;
    }

    // A type node holds hundreds of units, so looking each one up by a walk over its siblings would make the pass
    // quadratic; the units are indexed by name once per type node (the first of a repeated name, as a walk finds
    // it). A hit is checked against the tree, and a miss walks, so a model changed since stays right.
    private Transform? FindUnit(Transform typeNode, string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (!m_UnitIndex.TryGetValue(typeNode, out var index))
        {
            index = new Dictionary<string, Transform>(typeNode.ChildCount, StringComparer.Ordinal);
            for (var i = 0; i < typeNode.ChildCount; i++)
            {
                var child = typeNode.GetChild(i);
                index.TryAdd(child.Name, child);
            }

            m_UnitIndex.Add(typeNode, index);
        }

        if (index.TryGetValue(name, out var unit) && unit && ReferenceEquals(unit.Parent, typeNode) && unit.Name == name)
        {
            return unit;
        }

        return FindChild(typeNode, name);
    }

    private static Transform? FindChild(Transform parent, string? name)
    {
        if (name is null)
        {
            return null;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }
}
