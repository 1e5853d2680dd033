namespace Vexel.Runtime.Assets;

/// <summary>
/// One object of a template or scene document and its subtree. A node is either a plain object, an instance of
/// another template (<see cref="Template"/>), or a glTF model (<see cref="Model"/>); in the last two cases the
/// node's own values, components and children are laid over what the template or model builds, and
/// <see cref="Patches"/> reach objects deeper inside it by path.
/// </summary>
public sealed class TemplateNode : TemplateOverrides
{
    public TemplateNode(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>Object name. For template and model nodes an empty name keeps the name they give.</summary>
    public string Name { get; set; }

    /// <summary>Name of another template asset this node is an instance of.</summary>
    public string? Template { get; set; }

    /// <summary>Name of a glTF model asset this node is built from.</summary>
    public string? Model { get; set; }

    /// <summary>For model nodes: give every object with a mesh a mesh collider.</summary>
    public bool MeshColliders { get; set; }

    /// <summary>Changes to objects inside this node's subtree, found by path relative to this node.</summary>
    public List<TemplatePatch> Patches { get; } = new();
}
