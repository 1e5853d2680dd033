namespace Vexel.Runtime.Assets;

/// <summary>
/// One object of a template or scene document and its subtree. A node is either a plain object, an instance of
/// another template (<see cref="Template"/>), or a glTF model (<see cref="Model"/>); in the last two cases the
/// node's own values, components and children are laid over what the template or model builds, and
/// <see cref="Patches"/> reach objects deeper inside it by path.
/// </summary>
public sealed class TemplateNode
{
    public TemplateNode(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>Object name. For template and model nodes an empty name keeps the name they give.</summary>
    public string Name { get; set; }

    /// <summary>Own active flag; null keeps the built object's (active for plain nodes).</summary>
    public bool? Active { get; set; }

    /// <summary>Layer number; null keeps the default (or the built object's).</summary>
    public int? Layer { get; set; }

    /// <summary>Tag; null keeps the default (or the built object's).</summary>
    public string? Tag { get; set; }

    /// <summary>
    /// Placement values and the kind of transform (type "Transform" or a registered kind such as a rect
    /// transform); null keeps a plain transform at the origin.
    /// </summary>
    public TemplateComponentEntry? Transform { get; set; }

    public List<TemplateComponentEntry> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    /// <summary>Name of another template asset this node is an instance of.</summary>
    public string? Template { get; set; }

    /// <summary>Name of a glTF model asset this node is built from.</summary>
    public string? Model { get; set; }

    /// <summary>For model nodes: give every object with a mesh a mesh collider.</summary>
    public bool MeshColliders { get; set; }

    /// <summary>Changes to objects inside this node's subtree, found by path relative to this node.</summary>
    public List<TemplatePatch> Patches { get; } = new();
}
