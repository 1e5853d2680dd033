using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// The bridge view's materials by name: every source material of the model and its see-through copy. A unit is made
/// opaque or see-through by swapping each slot's material for the cached one of the matching name, so a unit's look
/// costs no new materials. Clearing destroys the copies the cache made. Main thread only.
/// </summary>
public sealed class BridgeMaterialCache
{
    private readonly Dictionary<string, Material> m_DictMaterials = new(StringComparer.Ordinal);
    private readonly SeeThroughMaterials m_SeeThrough = new();
    private readonly List<MeshRenderer> m_Renderers = new();
    private readonly float m_Alpha;

    /// <param name="alpha">Opacity of a see-through copy.</param>
    public BridgeMaterialCache(float alpha) => m_Alpha = alpha;

    /// <summary>Every source material and its see-through copy, by name.</summary>
    public IReadOnlyDictionary<string, Material> Materials => m_DictMaterials;

    /// <summary>The see-through copies this cache made and owns.</summary>
    public IReadOnlyList<Material> SeeThroughCopies => m_SeeThrough.Copies;

    /// <summary>
    /// Caches every material of the active renderers under the root by name, with its see-through copy. A name
    /// already cached is skipped.
    /// </summary>
    public void Build(Transform? root)
    {
        if (root is null)
        {
            return;
        }

        foreach (var renderer in EnabledRenderers(root))
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is null || m_DictMaterials.ContainsKey(material.Name))
                {
                    continue;
                }

                m_DictMaterials[material.Name] = material;
                var copy = m_SeeThrough.Create(material, m_Alpha);
                m_DictMaterials[copy.Name] = copy;
            }
        }

        m_Renderers.Clear();
    }

    /// <summary>
    /// Makes a unit and everything below it opaque (<paramref name="finished"/>) or see-through; materials not in the
    /// cache stay. A missing unit is logged against the context.
    /// </summary>
    public void SetFinishState(Transform? unit, bool finished, object? context)
    {
        if (unit is null)
        {
            Log.Error("Unit is null. ", context);
            return;
        }

        foreach (var renderer in EnabledRenderers(unit))
        {
            var slots = renderer.SharedMaterials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } material)
                {
                    continue;
                }

                if (m_DictMaterials.TryGetValue(FinishStateName(material.Name, finished), out var cached))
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
        const string suffix = SeeThroughMaterials.POST_NAME_TRANSPARENT;
        var transparent = name.EndsWith(suffix, StringComparison.Ordinal);
        if (finished)
        {
            return transparent ? name[..name.IndexOf(suffix, StringComparison.Ordinal)] : name;
        }

        return transparent ? name : name + suffix;
    }

    /// <summary>Forgets every material and destroys the see-through copies.</summary>
    public void Clear()
    {
        m_DictMaterials.Clear();
        m_SeeThrough.DestroyAll();
    }

    // The list is reused between calls; a unit pass runs once per unit and must not allocate each time.
    private List<MeshRenderer> EnabledRenderers(Transform root)
    {
        m_Renderers.Clear();
        root.SceneObject.GetComponentsInChildren(m_Renderers, includeInactive: false);
        m_Renderers.RemoveAll(renderer => !renderer.Enabled);
        return m_Renderers;
    }
}
