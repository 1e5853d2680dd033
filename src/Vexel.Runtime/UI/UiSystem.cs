using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// The UI of one world: the registry of canvases and ray casters, the layout pass and the draw list.
/// <para>
/// Layout runs once per frame after late update (<see cref="FramePhase.AfterLateUpdate"/>): rect transforms
/// and layout controllers that were marked dirty since the last pass are resolved, parents first, in rounds
/// until nothing is dirty (a cap stops layouts that never settle). A frame in which nothing changed does no
/// layout work at all. Drawing (<see cref="FramePhase.Render"/>) rebuilds the batch of a root canvas only when
/// something under it changed, and hands the batches to the window backend's <see cref="IUiRenderer"/>.
/// </para>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private const int MaxLayoutPasses = 16;

    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _dirtyRects = new();
    private readonly List<RectTransform> _rectWork = new();
    private readonly List<ILayoutController> _dirtyLayouts = new();
    private readonly List<ILayoutController> _layoutWork = new();
    private readonly List<Canvas> _sortWork = new();
    private readonly RenderStage _renderStage;
    private Vector2 _screenSize = new(1280, 720);
    private bool _screenFixed;
    private IUiPointerSource? _pointerSource;
    private IUiPointerSource? _inputPointer;
    private Rendering.Camera? _eventCamera;
    private int _registrations;
    private UiFrameStats _current;
    private long _drawnFrame = -1;

    private UiSystem(World world)
    {
        World = world;
        _renderStage = new RenderStage(this);
    }

    /// <summary>Bumped whenever a UI node changes parent or a canvas comes or goes; caches of "my canvas" check it.</summary>
    internal static int HierarchyVersion
    {
        get => UiVersions.OfCurrentWorld.Hierarchy;
        set => UiVersions.OfCurrentWorld.Hierarchy = value;
    }

    /// <summary>Bumped whenever anything a canvas draws or a ray cast sees may have changed.</summary>
    internal static int ChangeVersion
    {
        get => UiVersions.OfCurrentWorld.Change;
        set => UiVersions.OfCurrentWorld.Change = value;
    }

    /// <summary>Bumped whenever an opacity group changes its interactable flag.</summary>
    internal static int InteractionVersion
    {
        get => UiVersions.OfCurrentWorld.Interaction;
        set => UiVersions.OfCurrentWorld.Interaction = value;
    }

    public World World { get; }

    /// <summary>
    /// The screen size in pixels that screen-space canvases fill: the window's (the platform screen's) unless set
    /// by hand, which fixes it (tests, benchmarks).
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            _screenSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            _screenFixed = true;
        }
    }

    /// <summary>Draws the UI; null in headless runs, where the draw list is still built.</summary>
    public IUiRenderer? Renderer { get; set; }

    /// <summary>The pointer the event systems of this world read, unless one has its own: the world's input unless set.</summary>
    public IUiPointerSource? PointerSource
    {
        get => _pointerSource ?? (_inputPointer ??= new InputPointerSource(Input.InputSystem.Get(World)));
        set => _pointerSource = value;
    }

    /// <summary>The camera that looks at world-space canvases without a camera of their own: the main camera unless set.</summary>
    public Rendering.Camera? EventCamera
    {
        get => Objects.EngineObject.IsAlive(_eventCamera) ? _eventCamera : Rendering.Camera.Main;
        set => _eventCamera = value;
    }

    /// <summary>The draw list of the last render phase.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>What the last frame's layout and drawing did.</summary>
    public UiFrameStats LastFrame { get; private set; }

    /// <summary>Root and nested canvases, in the order they were made.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal List<GraphicHitTester> Raycasters { get; } = new();

    internal int PendingRects => _dirtyRects.Count;

    /// <summary>The UI of a world, made and hooked into its frame on first use.</summary>
    public static UiSystem ForWorld(World world)
    {
        var system = world.Services.Get<UiSystem>();
        if (system is null)
        {
            system = new UiSystem(world);
            world.Services.Set(system);
            world.AddSystem(FramePhase.AfterLateUpdate, system);
            world.AddSystem(FramePhase.Render, system._renderStage);
        }

        return system;
    }

    /// <summary>The UI of the current thread's world, or null without one.</summary>
    public static UiSystem? Current => World.Current is { } world ? ForWorld(world) : null;

    void IFrameSystem.Run(World world) => RunLayout();

    // ---- Registry ----

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = _registrations++;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void EnqueueRect(RectTransform rect) => _dirtyRects.Add(rect);

    internal void EnqueueLayout(ILayoutController controller) => _dirtyLayouts.Add(controller);

    // ---- Layout ----

    /// <summary>
    /// Runs the layout pass now: screens and scalers are checked, then dirty layout controllers and rects are
    /// resolved parents first until nothing is dirty. The frame runs it after late update; code that needs
    /// final placement earlier may call it too.
    /// </summary>
    public void RunLayout()
    {
        _current.LayoutPasses = 0;
        _current.RectsResolved = 0;
        _current.LayoutControllersRun = 0;
        if (!_screenFixed)
        {
            var (width, height) = Platform.Screen.Size;
            _screenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        }

        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsDestroyed && canvas.SceneObject.ActiveInHierarchy)
            {
                canvas.RefreshRoot(_screenSize);
            }
        }

        for (var pass = 0; pass < MaxLayoutPasses && (_dirtyRects.Count > 0 || _dirtyLayouts.Count > 0); pass++)
        {
            _current.LayoutPasses++;
            ResolveRects();
            if (_dirtyLayouts.Count > 0)
            {
                _layoutWork.Clear();
                _layoutWork.AddRange(_dirtyLayouts);
                _dirtyLayouts.Clear();
                _layoutWork.Sort(static (a, b) => a.LayoutDepth.CompareTo(b.LayoutDepth));
                foreach (var controller in _layoutWork)
                {
                    controller.LayoutQueued = false;
                    if (controller.CanRunLayout)
                    {
                        try
                        {
                            controller.SetLayout();
                        }
                        catch (Exception ex)
                        {
                            Logging.Log.Error($"{controller.GetType().Name} failed to lay out its children: {ex}", controller);
                        }

                        _current.LayoutControllersRun++;
                    }
                }

                _layoutWork.Clear();
            }

            ResolveRects();
        }

        if (_dirtyLayouts.Count > 0 || _dirtyRects.Count > 0)
        {
            // A layout that keeps changing itself: leave the rest for the next frame rather than spin.
            Logging.Log.Warning($"UI layout did not settle after {MaxLayoutPasses} passes.");
        }
    }

    private void ResolveRects()
    {
        while (_dirtyRects.Count > 0)
        {
            _rectWork.Clear();
            _rectWork.AddRange(_dirtyRects);
            _dirtyRects.Clear();
            foreach (var rect in _rectWork)
            {
                rect.Dequeued();
                if (!rect.IsDestroyed && rect.IsDirty)
                {
                    rect.EnsureResolved();
                    _current.RectsResolved++;
                }
            }
        }

        _rectWork.Clear();
    }

    // ---- Drawing ----

    /// <summary>
    /// The draw list of this frame, built on the first call of the frame: the render phase asks for it, and so may
    /// a backend that draws world-space canvases with its cameras before the UI's own render step has run.
    /// </summary>
    public UiDrawList EnsureDrawn()
    {
        var frame = World.Time.FrameCount;
        if (frame == _drawnFrame)
        {
            return DrawList;
        }

        return Draw();
    }

    /// <summary>Builds the frame's draw list (rebuilding only changed canvases) and hands it to the renderer.</summary>
    public UiDrawList Draw()
    {
        _drawnFrame = World.Time.FrameCount;
        _current.BatchesRebuilt = 0;
        _current.MeshesRebuilt = 0;
        if (_dirtyRects.Count > 0)
        {
            // Changes made after the layout pass (in other render-phase systems) still get placed.
            ResolveRects();
        }

        var list = DrawList;
        list.ScreenSize = _screenSize;
        list.WorldSpace.Clear();
        list.ScreenSpace.Clear();
        _sortWork.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsDestroyed && canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                _sortWork.Add(canvas);
            }
        }

        _sortWork.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
        foreach (var canvas in _sortWork)
        {
            if (canvas.IsDrawDirty || canvas.Batch.Canvas is null)
            {
                UiBatchBuilder.Build(canvas, ref _current);
                canvas.ClearDrawDirty();
                _current.BatchesRebuilt++;
            }

            (canvas.RenderMode == RenderMode.WorldSpace ? list.WorldSpace : list.ScreenSpace).Add(canvas.Batch);
        }

        _sortWork.Clear();
        LastFrame = _current;
        Renderer?.Submit(list);
        return list;
    }

    /// <summary>Root canvases that take pointer hits, top-most first: screen space by sorting order, then world space.</summary>
    internal void SortedRootCanvases(List<Canvas> results)
    {
        results.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsDestroyed && canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                results.Add(canvas);
            }
        }

        results.Sort(static (a, b) =>
        {
            var aw = a.RenderMode == RenderMode.WorldSpace ? 0 : 1;
            var bw = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
            if (aw != bw)
            {
                return bw.CompareTo(aw);
            }

            return a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.RegistrationOrder.CompareTo(a.RegistrationOrder);
        });
    }

    private sealed class RenderStage : IFrameSystem
    {
        private readonly UiSystem _owner;

        public RenderStage(UiSystem owner) => _owner = owner;

        public void Run(World world) => _owner.EnsureDrawn();
    }
}
