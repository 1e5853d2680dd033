using System.Numerics;

namespace Vexel.Runtime.Input;

/// <summary>
/// Answers whether a screen point is over an element of the UI that takes pointer input. The UI's event system
/// implements it and registers itself with <see cref="UiHitTest"/>; input consumers (the gesture kit's touch
/// filter, tap detection) ask through that seam without knowing the UI.
/// </summary>
public interface IPointerOverUiQuery
{
    /// <param name="screenPosition">Pixels, origin bottom left.</param>
    /// <param name="pointerId">The mouse button or finger id asking (-1 for the bare pointer).</param>
    bool IsPointerOverUi(Vector2 screenPosition, int pointerId);
}
