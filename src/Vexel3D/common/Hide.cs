using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>Deactivates its own object as soon as it is created: a template node that exists but starts hidden.</summary>
public class Hide : Behaviour
{
    protected override void Awake() => SceneObject.SetActive(false);
}
