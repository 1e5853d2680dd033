using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// The see-through copies a BIM view makes of its model's materials: the transparent diffuse shader and the source
/// colour at a lower opacity, named after the source with <see cref="POST_NAME_TRANSPARENT"/> appended. The sources
/// belong to the model, the copies to the view, so closing the view destroys the copies; otherwise every bridge or
/// tunnel opened would leave its copies behind. Main thread only.
/// </summary>
public sealed class SeeThroughMaterials
{
    /// <summary>Appended to a material's name to name its see-through copy.</summary>
    public const string POST_NAME_TRANSPARENT = "Transparent";

    private readonly List<Material> m_Copies = new();

    /// <summary>The copies made since the last <see cref="DestroyAll"/>, oldest first.</summary>
    public IReadOnlyList<Material> Copies => m_Copies;

    /// <summary>Makes and keeps a see-through copy of the source at the opacity.</summary>
    public Material Create(Material source, float alpha)
    {
        var colour = source.Color;
        var copy = new Material(source)
        {
            Name = source.Name + POST_NAME_TRANSPARENT,
            Color = new Color(colour.R, colour.G, colour.B, alpha),
        };
        copy.Shader = Shader.Find(Shader.TransparentDiffuseName) ?? Shader.TransparentDiffuse;
        m_Copies.Add(copy);
        return copy;
    }

    /// <summary>Destroys every copy made; the sources are left alone.</summary>
    public void DestroyAll()
    {
        foreach (var copy in m_Copies)
        {
            if (copy)
            {
                EngineObject.DestroyImmediate(copy);
            }
        }

        m_Copies.Clear();
    }
}
