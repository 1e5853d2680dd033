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
/// <para>
/// This file opens, loads and closes the view; its parts live beside it by name: the layout
/// (<c>BIMTunnelView.Layout.cs</c>, on the unit map of <see cref="TunnelUnitMap"/>), inspection marks
/// (<c>.Marks.cs</c>) and the camera switch (<c>.Camera.cs</c>).
/// </para>
/// </summary>
public partial class BIMTunnelView : QViewBehaviour
{
    public const string NODE_TUNNEL = "Tunnel";
    public const string NODE_ROCK = "Rock";
    public const string NODE_TUNNEL_INFO = "TunnelInfo";
    public const string ROCK_UPPER = "STJ";
    public const string ROCK_LOWER = "XTJ";

    /// <summary>The part codes, keys of the unit map in this order.</summary>
    public static readonly string[] PartCodes =
    [
        TunnelPartCodes.UPPER_HEADING, TunnelPartCodes.LOWER_HEADING, TunnelPartCodes.INVERT, TunnelPartCodes.SECONDARY_LINING,
        TunnelPartCodes.SECONDARY_LINING_STEEL, TunnelPartCodes.INVERT_STEEL, TunnelPartCodes.YGHT, TunnelPartCodes.ZDLG,
        TunnelPartCodes.YDLG, TunnelPartCodes.ZPC, TunnelPartCodes.PSG,
    ];

    private const float TRANSPARENT_ALPHA = 0.3f;

    private BIMTunnelConfig? m_Config;
    private bool m_bInit;
    private SceneObject? root;
    private SceneObject? m_TunnelModel;
    private SceneObject? m_TunnelRockModel;
    private SceneObject? m_TunnelRockSTJModel;
    private SceneObject? m_TunnelRockXTJModel;
    private SceneObject? m_TunnelInfo;
    private readonly Dictionary<string, SceneObject> m_DictParts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> m_DictTransparentMaterials = new(StringComparer.Ordinal);
    private readonly SeeThroughMaterials m_SeeThrough = new();
    private readonly InspectionMarks m_InspectionMarks;
    private readonly TunnelTimeline m_Timeline;
    private TimelineController? m_TimelineController;

    public BIMTunnelView()
    {
        m_Timeline = new TunnelTimeline(LayOut);
        m_InspectionMarks = new InspectionMarks(this);
    }

    /// <summary>The tunnel on the chosen day.</summary>
    public TunnelTimeline Timeline => m_Timeline;

    /// <summary>The timeline's panel and host commands, while the view is open.</summary>
    public TimelineController? TimelineController => m_TimelineController;

    public override int ManagerId => (int)QMgrID.BIMTunnel;

    public BIMTunnelConfig? Config => m_Config;

    public bool IsInitialized => m_bInit;

    /// <summary>The loaded model, or null.</summary>
    public SceneObject? Model => root;

    /// <summary>Template piece by part code (the first child of "Tunnel" with the code wins).</summary>
    public IReadOnlyDictionary<string, SceneObject> Parts => m_DictParts;

    /// <summary>The inspection marks placed so far.</summary>
    public IReadOnlyList<UI_Inspection3D> Marks => m_InspectionMarks.Marks;

    /// <summary>The see-through copy of each part's material, prepared for displays that fade a part.</summary>
    public IReadOnlyDictionary<string, Material> TransparentMaterials => m_DictTransparentMaterials;

    /// <summary>The progress legend and filter of the laid-out tunnel.</summary>
    public TunnelProgressLegend Legend { get; } = new();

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

    /// <summary>Stores the configuration, loads the model and starts the minimap.</summary>
    public void Initialize(int eventID, QMsg msg)
    {
        if (msg.Body is not BIMTunnelConfig config)
        {
            return;
        }

        m_Config = config;
        Legend.Open();
        BIMModelLoading.Open(this, config, LoadModel);
        m_TimelineController = TimelineController.OpenOn(SceneObject, m_Timeline);
        m_bInit = true;
    }

    /// <summary>Loads the model template; an empty name is an error.</summary>
    public void LoadModel(string? assetName) => BIMModelLoading.Load(this, assetName, "Tunnel assetName is null.", OnLoaded);

    /// <summary>Keeps the template objects, indexes the part pieces and asks for progress and inspections.</summary>
    public void OnLoaded(SceneObject model)
    {
        SendEvent(QEventID.LoadingFinish);
        root = model;
        var transform = model.Transform;
        m_TunnelModel = transform.Find(NODE_TUNNEL)?.SceneObject;
        m_TunnelRockModel = transform.Find(NODE_ROCK)?.SceneObject;
        m_TunnelInfo = transform.Find(NODE_TUNNEL_INFO)?.SceneObject;
        m_TunnelRockSTJModel = LastChildStartingWith(m_TunnelRockModel?.Transform, ROCK_UPPER)?.SceneObject;
        m_TunnelRockXTJModel = LastChildStartingWith(m_TunnelRockModel?.Transform, ROCK_LOWER)?.SceneObject;
        m_TunnelModel?.SetActive(false);
        m_TunnelRockModel?.SetActive(false);
        m_TunnelInfo?.SetActive(false);

        m_DictParts.Clear();
        ForgetTransparentMaterials();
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
        if (source is not null)
        {
            m_DictTransparentMaterials[code] = m_SeeThrough.Create(source, TRANSPARENT_ALPHA);
        }
    }

    private void ForgetTransparentMaterials()
    {
        m_DictTransparentMaterials.Clear();
        m_SeeThrough.DestroyAll();
    }

    /// <summary>Forgets the model and the configuration, destroys the material copies, closes the panels and cancels pending loads.</summary>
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
        m_DictParts.Clear();
        ForgetTransparentMaterials();
        m_Config = null;
        m_tConfig = null;
        m_TimelineController?.Close();
        m_Timeline.Clear();
        UIMgr.ClosePanel(UI_BIMTunnel.NAME);
        UIMgr.ClosePanel(UI_BIMTunnel3D.NAME);
        m_InspectionMarks.Clear();
        CancelAllLoadingRequest();
        m_bInit = false;
    }
}
