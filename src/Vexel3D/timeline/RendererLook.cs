using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// One renderer of a timeline unit with its slots in each look, made once when the records are bound so that
/// switching a look only puts prepared materials into slots.
/// </summary>
public sealed class RendererLook
{
    public RendererLook(MeshRenderer renderer, Material?[] live, Material?[] finished, Material?[] planned)
    {
        Renderer = renderer;
        Live = live;
        Finished = finished;
        Planned = planned;
        LiveEnabled = renderer.Enabled;
    }

    public MeshRenderer Renderer { get; }

    /// <summary>The slots as the view coloured them from the records.</summary>
    public Material?[] Live { get; }

    public Material?[] Finished { get; }

    public Material?[] Planned { get; }

    public bool LiveEnabled { get; }

    public void Apply(Material?[] slots, bool enabled)
    {
        if (!Renderer)
        {
            return;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            Renderer.SetSharedMaterial(i, slots[i]);
        }

        Renderer.Enabled = enabled;
    }
}
