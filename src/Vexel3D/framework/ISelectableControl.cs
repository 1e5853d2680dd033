using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// What the matcher mechanism needs of a selectable UI control (button, toggle, slider, ...): whether it
/// takes input, and its scene object. The UI widgets' common base implements it.
/// </summary>
public interface ISelectableControl
{
    /// <summary>Whether the control reacts to the user.</summary>
    bool Interactable { get; set; }

    /// <summary>The control's scene object.</summary>
    SceneObject SceneObject { get; }
}
