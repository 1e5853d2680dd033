namespace Vexel.Runtime.Assets;

/// <summary>
/// A change to an object inside a template instance or a model, found by its slash path below the node that
/// holds the patch: flags to set, components to add (or, for a component type the object already has, values to
/// set on it) and children to add.
/// </summary>
public sealed class TemplatePatch : TemplateOverrides
{
    public TemplatePatch(string path)
    {
        Path = path ?? string.Empty;
    }

    /// <summary>Slash path below the patched node; empty for the node itself.</summary>
    public string Path { get; set; }
}
