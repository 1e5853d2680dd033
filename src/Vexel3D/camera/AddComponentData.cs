using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>The body of <see cref="QEventIDCamera.AddComponentToCamera"/>: a component type and who receives the component.</summary>
public class AddComponentData
{
    /// <summary>The type of the component to get or add on the camera object.</summary>
    public Type? type;

    /// <summary>Receives the component; may be absent.</summary>
    public Action<Component>? OnAdded;

    public AddComponentData(Type? type, Action<Component>? onAdded)
    {
        this.type = type;
        OnAdded = onAdded;
    }
}
