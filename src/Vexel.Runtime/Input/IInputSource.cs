namespace Vexel.Runtime.Input;

/// <summary>
/// Where input comes from: the window backend, or a test that injects it. Called on the main thread once per
/// frame, at the start of the input phase.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (cleared beforehand) with the state of this frame.</summary>
    void Read(InputFrame frame);

    /// <summary>Shows or hides the pointer and holds it in the window; called when the wanted state changes.</summary>
    void ApplyCursor(bool visible, CursorLockMode lockMode);

    /// <summary>Gives the pointer a shape; called when the wanted shape changes. Sources without a pointer ignore it.</summary>
    void ApplyCursorShape(CursorShape shape)
    {
    }
}
