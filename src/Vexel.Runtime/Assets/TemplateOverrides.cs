namespace Vexel.Runtime.Assets;

/// <summary>
/// What a template node and a patch both set on the object they describe, declared once: the active flag,
/// layer and tag (each null to keep what the object has), the transform's kind and placement, components to add
/// (or to set values on, for a type the object already has) and children to add.
/// </summary>
public abstract class TemplateOverrides
{
    /// <summary>Own active flag; null keeps the object's (active for plain nodes).</summary>
    public bool? Active { get; set; }

    /// <summary>Layer number; null keeps the default (or the object's).</summary>
    public int? Layer { get; set; }

    /// <summary>Tag; null keeps the default (or the object's).</summary>
    public string? Tag { get; set; }

    /// <summary>
    /// Placement values and the kind of transform (type "Transform" or a registered kind such as a rect
    /// transform); null keeps the transform as it is (a plain one at the origin for plain nodes).
    /// </summary>
    public TemplateComponentEntry? Transform { get; set; }

    public List<TemplateComponentEntry> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();
}
