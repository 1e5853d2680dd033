namespace Vexel3D;

/// <summary>
/// The layer a panel is placed on. Each layer but <see cref="Guide"/> is a child node of the UI root, and the
/// node order is the drawing order, so a higher layer covers a lower one.
/// </summary>
public enum UILevel
{
    Bg = -2,
    AnimationUnderPage = -1,
    Common = 0,
    AnimationOnPage = 1,
    PopUI = 2,

    /// <summary>Not moved to any layer node: the panel stays where its template was made.</summary>
    Guide = 3,
    Const = 4,
    Toast = 5,
    Forward = 6,
}
