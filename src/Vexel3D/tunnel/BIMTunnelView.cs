using System.Globalization;
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// Shows one tunnel (view of block 10000). Its model holds one short piece per construction part under "Tunnel" and
/// the rock pieces under "Rock"; when the construction summary arrives the tunnel is laid out along the axis of
/// "Tunnel", one unit per metre of pile: every built segment becomes a stretched copy of its part's piece, and the
/// headings not yet excavated are filled with rock, each range with a face at its start. Then the 3D ruler panel
/// opens on "TunnelInfo". Failures are logged and the entry concerned is skipped. Main thread only.
/// </summary>
public class BIMTunnelView : QViewBehaviour
{
    public const int PARTCOUNT = 10;

    public const string NODE_TUNNEL = "Tunnel";
    public const string NODE_ROCK = "Rock";
    public const string NODE_TUNNEL_INFO = "TunnelInfo";
    public const string NODE_ROCK_LEVEL_ROOT = "TunnelProgressPivot/RockLevelRoot";
    public const string NODE_3DUI_PIVOT = "TunnelProgressPivot/3DUIPivotPoint";
    public const string ROCK_UPPER = "STJ";
    public const string ROCK_LOWER = "XTJ";

    /// <summary>The part codes, keys of the unit map in this order.</summary>
    public static readonly string[] PartCodes = ["CZS", "CZX", "YG", "EC", "ECGJ", "YGGJ", "YGHT", "ZDLG", "YDLG", "ZPC", "PSG"];

    /// <summary>How much a rock face is narrowed so that it does not flicker against the rock's sides.</summary>
    private const float ROCK_FACE_SHRINK = 0.998f;

    private const float TRANSPARENT_ALPHA = 0.3f;

    private BIMTunnelConfig? m_Config;
    private bool m_bInit;
    private QueryTunnelBuildSummaryResponse? m_tConfig;
    private SceneObject? root;
    private SceneObject? m_TunnelModel;
    private SceneObject? m_TunnelRockModel;
    private SceneObject? m_TunnelRockSTJModel;
    private SceneObject? m_TunnelRockXTJModel;
    private SceneObject? m_Tunnel;
    private SceneObject? m_Rock;
    private SceneObject? m_TunnelInfo;
    private Transform? m_RockLevelRoot;
    private Transform? m_3DUIPivotPoint;
    private readonly Dictionary<string, SceneObject> m_DictParts = new(StringComparer.Ordinal);
    private readonly List<UI_Inspection3D> m_Marks = new();
    private UI_InspectionList? m_InspectionListPanel;
    private readonly Dictionary<string, Material> m_DictTransparentMaterials = new(StringComparer.Ordinal);
    private float m_StartPile;
    private readonly TunnelTimeline m_Timeline;
    private TimelineController? m_TimelineController;

    public BIMTunnelView() => m_Timeline = new TunnelTimeline(LayOut);

    /// <summary>The tunnel on the chosen day.</summary>
    public TunnelTimeline Timeline => m_Timeline;

    /// <summary>The timeline's panel and host commands, while the view is open.</summary>
    public TimelineController? TimelineController => m_TimelineController;

    public override int ManagerId => (int)QMgrID.BIMTunnel;

    public BIMTunnelConfig? Config => m_Config;

    public bool IsInitialized => m_bInit;

    /// <summary>The last construction summary received.</summary>
    public QueryTunnelBuildSummaryResponse? Progress => m_tConfig;

    /// <summary>The loaded model, or null.</summary>
    public SceneObject? Model => root;

    /// <summary>The laid-out tunnel of the last summary, or null.</summary>
    public SceneObject? LaidOutTunnel => m_Tunnel;

    /// <summary>The laid-out rock of the last summary, or null.</summary>
    public SceneObject? LaidOutRock => m_Rock;

    /// <summary>Template piece by part code (the first child of "Tunnel" with the code wins).</summary>
    public IReadOnlyDictionary<string, SceneObject> Parts => m_DictParts;

    /// <summary>The inspection marks placed so far.</summary>
    public IReadOnlyList<UI_Inspection3D> Marks => m_Marks;

    /// <summary>The see-through copy of each part's material, prepared for displays that fade a part.</summary>
    public IReadOnlyDictionary<string, Material> TransparentMaterials => m_DictTransparentMaterials;

    protected override void OnAwake()
    {
        RegisterEvent(QEventID.OpenBIMTunnelView, Initialize);
        RegisterEvent(QEventID.CloseBIMTunnelView, Dispose);
        RegisterEvent(QEventID.OnTunnelProgressLoad, OnTunnelProgressLoad);
        RegisterEvent(QEventID.TunnelCameraSwitch, TunnelCameraSwitch);
        RegisterEvent(QEventID.OnTunnelInspectionLoad, OnTunnelInspectionLoad);
        RegisterEvent(QEventID.OpenInspectionListPanel, OnOpenInspectionListPanel);
        RegisterEvent(QEventID.ProgressFilter, Legend.OnFilter);
        RegisterEvent(QEventID.ShowProgressLegend, Legend.OnShow);
    }

    /// <summary>The progress legend and filter of the laid-out tunnel.</summary>
    public TunnelProgressLegend Legend { get; } = new();

    // ---- Opening ----

    /// <summary>Stores the configuration, loads the model and starts the minimap.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        if (msg.Body is not BIMTunnelConfig config)
        {
            return;
        }

        m_Config = config;
        Legend.Open();
        LoadModel(config.assetName is { Length: > 0 } ? config.assetName[0] : null);
        SendEvent(QEventID.InitMinimap, config.minimapData);
        m_TimelineController = SceneObject.GetComponent<TimelineController>() ?? SceneObject.AddComponent<TimelineController>();
        m_TimelineController.Open(m_Timeline);
        m_bInit = true;
    }

    /// <summary>Loads the model template; an empty name is an error.</summary>
    public void LoadModel(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            Log.Error("Tunnel assetName is null.", this);
            return;
        }

        LoadTemplateAsync(assetName, OnLoaded);
    }

    /// <summary>Keeps the template objects, indexes the part pieces and asks for progress and inspections.</summary>
    public void OnLoaded(SceneObject model)
    {
        SendEvent(QEventID.LoadingFinish);
        root = model;
        var transform = model.Transform;
        m_TunnelModel = transform.Find(NODE_TUNNEL)?.SceneObject;
        m_TunnelRockModel = transform.Find(NODE_ROCK)?.SceneObject;
        m_TunnelInfo = transform.Find(NODE_TUNNEL_INFO)?.SceneObject;
        m_RockLevelRoot = transform.Find(NODE_ROCK_LEVEL_ROOT);
        m_3DUIPivotPoint = transform.Find(NODE_3DUI_PIVOT);
        m_TunnelRockSTJModel = LastChildStartingWith(m_TunnelRockModel?.Transform, ROCK_UPPER)?.SceneObject;
        m_TunnelRockXTJModel = LastChildStartingWith(m_TunnelRockModel?.Transform, ROCK_LOWER)?.SceneObject;
        m_TunnelModel?.SetActive(false);
        m_TunnelRockModel?.SetActive(false);
        m_TunnelInfo?.SetActive(false);

        m_DictParts.Clear();
        m_DictTransparentMaterials.Clear();
        if (m_TunnelModel is not null)
        {
            for (var i = 0; i < m_TunnelModel.Transform.ChildCount; i++)
            {
                var piece = m_TunnelModel.Transform.GetChild(i).SceneObject;
                var code = CodeOf(piece.Name);
                if (m_DictParts.TryAdd(code, piece))
                {
                    PrepareTransparentMaterial(code, piece);
                }
            }
        }

        SendEvent(QEventID.RequestTunnelProgress);
        SendEvent(QEventID.RequestTunnelInspection);
    }

    /// <summary>A part code is a piece's name up to its first "_".</summary>
    public static string CodeOf(string name)
    {
        var split = name.IndexOf('_', StringComparison.Ordinal);
        return split < 0 ? name : name[..split];
    }

    private void PrepareTransparentMaterial(string code, SceneObject piece)
    {
        var source = piece.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (source is null)
        {
            return;
        }

        var copy = new Material(source) { Name = source.Name + "Transparent" };
        copy.Shader = Shader.Find(Shader.TransparentDiffuseName) ?? copy.Shader;
        var color = source.Color;
        copy.Color = new Color(color.R, color.G, color.B, TRANSPARENT_ALPHA);
        m_DictTransparentMaterials[code] = copy;
    }

    // ---- Progress ----

    /// <summary>Lays the tunnel out from a construction summary and opens the 3D ruler.</summary>
    public void OnTunnelProgressLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryTunnelBuildSummaryResponse response)
        {
            return;
        }

        m_tConfig = response;
        LayOut(m_Timeline.Bind(response));
    }

    /// <summary>Lays a summary out (the one received, or the timeline's for a chosen day) and opens the 3D ruler.</summary>
    public void LayOut(QueryTunnelBuildSummaryResponse response)
    {
        if (response.result is not { Length: > 0 } || response.result[0] is null)
        {
            Log.Info("Data Error.", this);
            return;
        }

        if (root is null || m_TunnelModel is null || m_TunnelRockModel is null)
        {
            Log.Error("Tunnel template is not found! " + NODE_TUNNEL, this);
            return;
        }

        var first = response.result[0];
        var start = GlobalUtility.PileStr2Num(first.pile_start);
        var end = GlobalUtility.PileStr2Num(first.pile_end);
        m_StartPile = start;

        // A new summary replaces the layout of the previous one instead of stacking a second tunnel on it.
        DestroyLayout();
        m_Tunnel = EngineObject.Instantiate(m_TunnelModel, root.Transform);
        m_Tunnel.Name = NODE_TUNNEL;
        m_Rock = EngineObject.Instantiate(m_TunnelRockModel, root.Transform);
        m_Rock.Name = NODE_ROCK;
        StripPieces(m_Tunnel.Transform);
        StripPieces(m_Rock.Transform);
        var upper = LastChildStartingWith(m_Rock.Transform, ROCK_UPPER);
        var lower = LastChildStartingWith(m_Rock.Transform, ROCK_LOWER);
        if (upper is not null)
        {
            upper.LocalScale = Vector3.One;
        }

        if (lower is not null)
        {
            lower.LocalScale = Vector3.One;
        }

        m_Tunnel.SetActive(true);
        m_Rock.SetActive(true);

        var map = GenerateTunnelData(response.result, m_Tunnel.Transform, start, end);
        if (map is null)
        {
            return;
        }

        InstantializeTunnelModel(map, start, upper, lower);
        Legend.Refresh(first, m_Tunnel.Transform, m_Rock.Transform);
        if (m_TunnelInfo is not null)
        {
            m_TunnelInfo.SetActive(true);
            UIMgr.OpenPanel(UI_BIMTunnel3D.NAME, new UI_BIMTunnel3DData { Data = response, PivotPoint = m_TunnelInfo.Transform }, UILevel.Common);
        }
    }

    private void DestroyLayout()
    {
        if (m_Tunnel is not null && m_Tunnel)
        {
            EngineObject.DestroyImmediate(m_Tunnel);
        }

        if (m_Rock is not null && m_Rock)
        {
            EngineObject.DestroyImmediate(m_Rock);
        }

        m_Tunnel = null;
        m_Rock = null;
    }

    /// <summary>Turns every direct child into an empty part node: no mesh, no renderer.</summary>
    private static void StripPieces(Transform clone)
    {
        for (var i = 0; i < clone.ChildCount; i++)
        {
            var child = clone.GetChild(i).SceneObject;
            EngineObject.DestroyImmediate(child.GetComponent<MeshRenderer>());
            EngineObject.DestroyImmediate(child.GetComponent<MeshFilter>());
        }
    }

    private static Transform? LastChildStartingWith(Transform? parent, string prefix)
    {
        Transform? found = null;
        for (var i = 0; i < (parent?.ChildCount ?? 0); i++)
        {
            var child = parent!.GetChild(i);
            if (child.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                found = child;
            }
        }

        return found;
    }

    /// <summary>The first direct child of the tunnel whose name starts with the code; an empty code is a warning.</summary>
    public static Transform? GetPartNode(Transform tunnel, string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            Log.Warning("typeName is null or empty! " + typeName);
            return null;
        }

        for (var i = 0; i < tunnel.ChildCount; i++)
        {
            var child = tunnel.GetChild(i);
            if (child.SceneObject.Name.StartsWith(typeName, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    private static bool HasChildNamed(Transform tunnel, string name)
    {
        for (var i = 0; i < tunnel.ChildCount; i++)
        {
            if (string.Equals(tunnel.GetChild(i).SceneObject.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The unit map: per part code, the built segments of the first summary entry, then the unbuilt ranges between
    /// and around them, so that every list covers the tunnel from start to end. Null when there is no summary.
    /// </summary>
    public static OrderedDictionary<string, List<UnitData>>? GenerateTunnelData(TunnelBuildSummaryResult[]? results, Transform tunnel, float start, float end)
    {
        if (results is null)
        {
            Log.Warning("GenerateUnitData QueryBimProgressResult[] is null!");
            return null;
        }

        var map = new OrderedDictionary<string, List<UnitData>>(StringComparer.Ordinal);
        foreach (var code in PartCodes)
        {
            map.Add(code, new List<UnitData>());
        }

        var segments = results.Length > 0 ? results[0]?.extra : null;
        foreach (var segment in segments ?? [])
        {
            try
            {
                AddSegment(map, tunnel, segment);
            }
            catch (Exception e) when (e is NullReferenceException or FormatException or ArgumentException or OverflowException)
            {
                Log.Info(e.Message + "noSuchPart" + segment?.location_type.ToString(CultureInfo.InvariantCulture));
            }
        }

        foreach (var pair in map)
        {
            FillUnbuilt(pair.Key, pair.Value, GetPartNode(tunnel, pair.Key), start, end);
        }

        return map;
    }

    private static void AddSegment(OrderedDictionary<string, List<UnitData>> map, Transform tunnel, TunnelProgressData segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (!Enum.IsDefined(typeof(TunnelUnitType_en), segment.location_type))
        {
            Log.Warning("typeName is null or empty! " + segment.location_type.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var step = (TunnelUnitType_en)segment.location_type;
        switch (step)
        {
            case TunnelUnitType_en.SD:
                AddToUnitList(map, tunnel, "CZS", segment);
                break;
            case TunnelUnitType_en.XD:
                AddToUnitList(map, tunnel, "CZX", segment);
                break;
            case TunnelUnitType_en.YG:
                AddToUnitList(map, tunnel, "YG", segment);
                AddToUnitList(map, tunnel, "YGGJ", segment);
                break;
            case TunnelUnitType_en.EC:
                if (GetPartNode(tunnel, "EC") is null)
                {
                    break;
                }

                AddToUnitList(map, tunnel, "EC", segment);
                if (GetPartNode(tunnel, "ECGJ") is not null)
                {
                    AddToUnitList(map, tunnel, "ECGJ", segment);
                }

                break;
            default:
                var code = step.ToString();
                if (HasChildNamed(tunnel, code))
                {
                    AddToUnitList(map, tunnel, code, segment);
                }

                break;
        }
    }

    private static void AddToUnitList(OrderedDictionary<string, List<UnitData>> map, Transform tunnel, string code, TunnelProgressData segment)
    {
        if (!map.TryGetValue(code, out var list))
        {
            Log.Warning("Current scene is not contains typeName : " + code);
            return;
        }

        var startPile = GlobalUtility.PileStr2Num(segment.location_start);
        var endPile = GlobalUtility.PileStr2Num(segment.location_end);
        list.Add(new UnitData
        {
            typeName = code,
            parent = GetPartNode(tunnel, code),
            part_proj = ((TunnelUnitType_cn)segment.location_type).ToString(),
            startPile = startPile,
            endPile = endPile,
            length = endPile - startPile,
            PileStartString = segment.location_start,
            PileEndString = segment.location_end,
            state = 1,
        });
    }

    /// <summary>Appends the unbuilt ranges: gaps between consecutive entries, then what lies before and after them.</summary>
    public static void FillUnbuilt(string code, List<UnitData> list, Transform? parent, float start, float end)
    {
        var snapshot = list.ToArray();
        void Unbuilt(float from, float to) =>
            list.Add(new UnitData { typeName = code, parent = parent, startPile = from, endPile = to, length = to - from, state = 0 });

        for (var i = 0; i + 1 < snapshot.Length; i++)
        {
            if (snapshot[i].endPile != snapshot[i + 1].startPile)
            {
                Unbuilt(snapshot[i].endPile, snapshot[i + 1].startPile);
            }
        }

        if (start < end)
        {
            var maxEnd = start;
            var minStart = end;
            foreach (var unit in snapshot)
            {
                maxEnd = MathF.Max(maxEnd, unit.endPile);
                minStart = MathF.Min(minStart, unit.startPile);
            }

            if (start < minStart)
            {
                Unbuilt(start, minStart);
                if (end > maxEnd && maxEnd > minStart)
                {
                    Unbuilt(maxEnd, end);
                }
            }
            else if (end > maxEnd)
            {
                Unbuilt(maxEnd, end);
            }
        }
        else
        {
            var maxStart = end;
            var minEnd = start;
            foreach (var unit in snapshot)
            {
                maxStart = MathF.Max(maxStart, unit.startPile);
                minEnd = MathF.Min(minEnd, unit.endPile);
            }

            if (minEnd <= end)
            {
                Unbuilt(start, maxStart);
            }
            else
            {
                Unbuilt(minEnd, end);
                if (start > maxStart && minEnd < maxStart)
                {
                    Unbuilt(start, maxStart);
                }
            }
        }
    }

    /// <summary>
    /// Creates the pieces of the unit map: a copy of its part's piece for every built entry, and rock with a face
    /// at its start for every unbuilt range of the two headings.
    /// </summary>
    public void InstantializeTunnelModel(OrderedDictionary<string, List<UnitData>> map, float start, Transform? upperRock, Transform? lowerRock)
    {
        foreach (var pair in map)
        {
            foreach (var unit in pair.Value)
            {
                if (!m_DictParts.TryGetValue(unit.typeName, out var template))
                {
                    Log.Error("Tunnel template is not found! " + unit.typeName, this);
                    continue;
                }

                if (unit.parent is null)
                {
                    Log.Warning("Parent is null! " + unit.typeName, this);
                    continue;
                }

                if (unit.state == 1)
                {
                    var piece = EngineObject.Instantiate(template, unit.parent);
                    ConstructModel(piece, unit.parent, unit, start);
                }
                else if (unit.typeName == "CZS")
                {
                    FillRock(m_TunnelRockSTJModel, 0, upperRock, unit, start);
                }
                else if (unit.typeName == "CZX")
                {
                    FillRock(m_TunnelRockXTJModel, 1, lowerRock, unit, start);
                }
            }
        }
    }

    private void FillRock(SceneObject? rockPiece, int faceIndex, Transform? rockParent, UnitData unit, float start)
    {
        if (rockPiece is null || rockParent is null || m_TunnelRockModel is null)
        {
            Log.Warning("Parent is null! " + unit.typeName, this);
            return;
        }

        var rock = EngineObject.Instantiate(rockPiece, rockParent);
        ConstructModel(rock, rockParent, unit, start);
        if (faceIndex >= m_TunnelRockModel.Transform.ChildCount)
        {
            return;
        }

        var face = EngineObject.Instantiate(m_TunnelRockModel.Transform.GetChild(faceIndex).SceneObject, rockParent);
        face.Transform.Position = rockParent.Position + rockParent.Forward * (float)((double)unit.startPile - start);
        var scale = face.Transform.LocalScale;
        face.Transform.LocalScale = new Vector3(scale.X * ROCK_FACE_SHRINK, scale.Y * ROCK_FACE_SHRINK, scale.Z);

        // A range of no length holds no rock, so it shows no face either.
        face.SetActive(unit.length != 0);
    }

    /// <summary>
    /// Places a piece over its segment: origin at the segment's middle along the parent's forward axis, rotated as
    /// the parent, stretched along z to the (signed) length, its texture repeated once per template width.
    /// </summary>
    public static void ConstructModel(SceneObject piece, Transform parent, UnitData unit, float start)
    {
        piece.SetActive(true);
        var along = (float)((double)unit.startPile - start);
        var axis = unit.parent is not null ? unit.parent.Forward : parent.Forward;
        piece.Transform.Position = parent.Position + parent.Forward * along + axis * (unit.length * 0.5f);
        piece.Transform.Rotation = parent.Rotation;
        var width = piece.Transform.LocalScale.X;
        piece.Transform.LocalScale = new Vector3(1, 1, unit.length);
        if (unit.length == 0)
        {
            piece.SetActive(false);
        }

        var renderer = piece.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            var block = new MaterialPropertyBlock();
            block.SetVector(Material.MainTextureStProperty, new Vector4(1, unit.length / (width == 0 ? 1 : width), 0, 0));
            renderer.SetPropertyBlock(block);
        }
    }

    // ---- Inspections ----

    /// <summary>Places the marks of every tunnel inspection record at eleven piles evenly spread over its range.</summary>
    public void OnTunnelInspectionLoad(int eventID, QMsg msg)
    {
        if (msg.Body is not QueryInspectionRectificationUnitResponse response)
        {
            return;
        }

        foreach (var data in response.result ?? [])
        {
            if (data is null || data.project_unit_type != SceneType.BIMTunnel)
            {
                continue;
            }

            var positions = MarkPositions(data);
            if (positions is null)
            {
                continue;
            }

            var start = GlobalUtility.PileStr2Num(data.pile_start);
            var end = GlobalUtility.PileStr2Num(data.pile_end);
            foreach (var mark in InspectionGrouping.Group(start, end, positions, data.safety_inspections))
            {
                CreateMark(mark, InspectionType.Safety);
            }

            foreach (var mark in InspectionGrouping.Group(start, end, positions, data.quality_inspections))
            {
                CreateMark(mark, InspectionType.Quality);
            }
        }
    }

    /// <summary>
    /// The world positions of the record's eleven sample piles along the axis of the "Tunnel" template, measured
    /// from the record's start pile; null without a model.
    /// </summary>
    public Vector3[]? MarkPositions(InspectionData data)
    {
        if (m_TunnelModel is null || !m_TunnelModel)
        {
            return null;
        }

        var start = GlobalUtility.PileStr2Num(data.pile_start);
        var end = GlobalUtility.PileStr2Num(data.pile_end);
        var step = (end - start) / PARTCOUNT;
        var origin = m_TunnelModel.Transform.Position;
        var forward = m_TunnelModel.Transform.Forward;
        var positions = new Vector3[PARTCOUNT + 1];
        for (var d = 0; d <= PARTCOUNT; d++)
        {
            positions[d] = origin + forward * (step * d);
        }

        return positions;
    }

    private void CreateMark(InspectionMark mark, InspectionType type)
    {
        LoadTemplateAsync(BIMBridgeView.INSPECTION_3D, obj =>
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

    // ---- Camera ----

    /// <summary>1 flies to the close-up view once progress has arrived; 0 puts the camera back.</summary>
    public void TunnelCameraSwitch(int eventID, QMsg msg)
    {
        if (!m_bInit)
        {
            return;
        }

        if (!int.TryParse(msg.Body as string, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error("TunnelCameraSwitch error! Can not parse to int.", this);
            return;
        }

        if (value == 1)
        {
            if (m_tConfig is null || m_Config is null)
            {
                return;
            }

            SendEvent(QEventIDCamera.MoveCameraToPositionDirectly, new CameraAnimationData
            {
                position = m_Config.nearPosition,
                rotation = m_Config.nearRotation,
                distance = m_Config.nearDistance,
                bSaveData = false,
            });
        }
        else if (value == 0)
        {
            SendEvent(QEventIDCamera.ResetCamera);
        }
    }

    // ---- Closing ----

    /// <summary>Forgets the model and the configuration, closes the panels and cancels pending loads.</summary>
    public void Dispose(int eventID, QMsg msg)
    {
        Legend.Close();
        m_Tunnel = null;
        m_Rock = null;
        root = null;
        m_TunnelModel = null;
        m_TunnelRockModel = null;
        m_TunnelRockSTJModel = null;
        m_TunnelRockXTJModel = null;
        m_TunnelInfo = null;
        m_RockLevelRoot = null;
        m_3DUIPivotPoint = null;
        m_DictParts.Clear();
        foreach (var material in m_DictTransparentMaterials.Values)
        {
            EngineObject.DestroyImmediate(material);
        }

        m_DictTransparentMaterials.Clear();
        m_Config = null;
        m_tConfig = null;
        m_TimelineController?.Close();
        m_Timeline.Clear();
        UIMgr.ClosePanel(UI_BIMTunnel.NAME);
        UIMgr.ClosePanel(UI_BIMTunnel3D.NAME);
        UIMgr.ClosePanel(UI_InspectionList.NAME);
        m_InspectionListPanel = null;
        m_Marks.Clear();
        CancelAllLoadingRequest();
        m_bInit = false;
    }
}
