using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// The drawing-related registries of one world: renderers, cameras, lights and outline markers join it when
/// attached and leave when destroyed, so a frame never searches the scene. Main thread only.
/// </summary>
internal sealed class RenderWorld
{
    private readonly List<Renderer> _renderers = new();

    public static readonly Color DefaultAmbient = new(0.4f, 0.4f, 0.4f);

    /// <summary>Ambient light of the world's lit materials.</summary>
    public Color Ambient { get; set; } = DefaultAmbient;

    /// <summary>The screen size used when no window is installed (headless worlds).</summary>
    public int HeadlessWidth { get; set; } = 1280;

    public int HeadlessHeight { get; set; } = 720;

    public List<Camera> Cameras { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<Outline> Outlines { get; } = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Slots of the renderer registry, used or not.</summary>
    internal int RendererCapacity => _renderers.Capacity;

    /// <summary>The pipeline installed on the world, if any.</summary>
    public RenderPipeline? Pipeline { get; set; }

    public static RenderWorld For(World world) => world.Services.GetOrAdd<RenderWorld>();

    public static RenderWorld For(SceneObject obj) => For(obj.World);

    /// <summary>The registries of the current world, or null outside any world.</summary>
    public static RenderWorld? Current => World.Current is { } world ? For(world) : null;

    public void AddRenderer(Renderer renderer)
    {
        if (renderer.RegistrySlot >= 0)
        {
            return;
        }

        renderer.RegistrySlot = _renderers.Count;
        _renderers.Add(renderer);
    }

    public void RemoveRenderer(Renderer renderer)
    {
        var slot = renderer.RegistrySlot;
        if (slot < 0 || slot >= _renderers.Count || !ReferenceEquals(_renderers[slot], renderer))
        {
            return;
        }

        // Swap with the last: removal stays cheap with thousands of renderers.
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.RegistrySlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RegistrySlot = -1;
    }

    /// <summary>Gives back the registry slots left over from a scene that had many more renderers than this one.</summary>
    public void TrimExcess()
    {
        _renderers.TrimExcess();
        Outlines.TrimExcess();
    }
}
