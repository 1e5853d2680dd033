namespace Vexel3D;

/// <summary>Binds a component field to the node at a slash path below the panel's root, instead of by the field's name.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ComponentPathAttribute : Attribute
{
    private readonly string m_Path;

    public ComponentPathAttribute(string path)
    {
        m_Path = path ?? string.Empty;
    }

    /// <summary>Path of the node relative to the panel's root node ("Content/Button_Ok").</summary>
    public string Path => m_Path;
}
