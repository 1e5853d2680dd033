using System.Runtime.CompilerServices;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Rendering;

namespace Vexel.Bench.Soak;

/// <summary>
/// Weak references to every material, mesh and texture the soak has seen on a live renderer (in any scene), so that
/// after a full collection it can tell how many are still alive: one that nothing should hold any more (a bridge's
/// see-through copy after the bridge has gone) and that is still alive has leaked, wherever it is held.
/// </summary>
public sealed class AssetCensus
{
    private readonly ConditionalWeakTable<object, object> _seen = new();
    private readonly List<WeakReference> _materials = new();
    private readonly List<WeakReference> _meshes = new();
    private readonly List<WeakReference> _textures = new();
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Notes the assets of every renderer of the world, active or not.</summary>
    public void Observe(World world)
    {
        foreach (var obj in world.AllObjects(includeInactive: true))
        {
            _renderers.Clear();
            obj.GetComponents(_renderers);
            foreach (var renderer in _renderers)
            {
                foreach (var material in renderer.SharedMaterials)
                {
                    if (material is not null)
                    {
                        Note(_materials, material);
                        if (material.MainTexture is { } texture)
                        {
                            Note(_textures, texture);
                        }
                    }
                }

                if (renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
                {
                    Note(_meshes, mesh);
                }
            }
        }
    }

    /// <summary>How many of the assets seen are alive now; call after a full collection.</summary>
    public (int Materials, int Meshes, int Textures) Alive() => (Count(_materials), Count(_meshes), Count(_textures));

    /// <summary>The names of the materials and meshes seen that are alive now, for a report of what stayed.</summary>
    public IEnumerable<string> AliveNames() =>
        _materials.Concat(_meshes).Select(w => w.Target).OfType<Vexel.Runtime.Objects.EngineObject>().Select(o => o.GetType().Name + " " + o.Name);

    private void Note(List<WeakReference> list, object asset)
    {
        if (_seen.TryGetValue(asset, out _))
        {
            return;
        }

        _seen.Add(asset, asset);
        list.Add(new WeakReference(asset));
    }

    private static int Count(List<WeakReference> list)
    {
        list.RemoveAll(w => !w.IsAlive);
        return list.Count;
    }
}
