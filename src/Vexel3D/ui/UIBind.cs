using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>A small helper that UI templates wire their controls to.</summary>
public sealed class UIBind : Behaviour
{
    /// <summary>Deactivates the given object; nothing happens for a missing one.</summary>
    public void Hide(SceneObject? target)
    {
        if (target)
        {
            target!.SetActive(false);
        }
    }
}
