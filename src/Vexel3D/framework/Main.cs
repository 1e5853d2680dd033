using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// The entry behaviour of the first scene. When it is created it starts the module: the framework, the
/// twelve managers and the six views, in a fixed order. Each manager registers its events while it is being
/// created, so an event sent during the creation of one manager reaches only the managers made before it.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>The managers, in the order they are created.</summary>
    public static readonly Type[] MANAGER_TYPES =
    [
        typeof(SystemManager),
        typeof(APIManager),
        typeof(UserManager),
        typeof(SceneManager),
        typeof(CameraManager),
        typeof(GisManager),
        typeof(BIMBridgeManager),
        typeof(BIMTunnelManager),
        typeof(BIMBeamManager),
        typeof(RequestManager),
        typeof(MinimapManager),
        typeof(OrganizationManager),
    ];

    /// <summary>The views, in the order they are created (they get view IDs 0 to 5).</summary>
    public static readonly Type[] VIEW_TYPES =
    [
        typeof(GisView),
        typeof(BIMBridgeView),
        typeof(BIMTunnelView),
        typeof(BIMBeamView),
        typeof(MinimapView),
        typeof(OrganizationView),
    ];

    protected override void Awake()
    {
        ModuleServices.Register(SceneObject.World.Services);
        Initialize();
        MarkPersistent(SceneObject);
    }

    private static void Initialize()
    {
        // Templates name the module's behaviours (the UI manager, the pulse of the location panels), so they are
        // known before the first template is read, whichever loads first.
        Vexel.Runtime.Assets.TemplateTypeRegistry.RegisterAssembly(typeof(Main).Assembly);
        Run(StartupServices.InstallTouchFilter, "InstallTouchFilter");
        Run(StartupServices.InitializeTweening, "InitializeTweening");

        var framework = XFramework.Instance;
        framework.OnSingletonInit();

        Run(StartupServices.InitializeHttp, "InitializeHttp");

        foreach (var type in MANAGER_TYPES)
        {
            framework.CreateManager(type);
        }

        foreach (var type in VIEW_TYPES)
        {
            framework.CreateView(type);
        }
    }

    // A facility that fails to start is logged; the module still comes up without it.
    private static void Run(Action step, string name)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error($"Start-up step {name} failed: {ex}");
        }
    }
}
