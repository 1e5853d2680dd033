namespace Vexel.Runtime.Input;

/// <summary>A source that reports nothing: headless runs without injected input.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Read(InputFrame frame)
    {
    }

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
    }
}
