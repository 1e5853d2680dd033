namespace Vexel3D.Tests;

/// <summary>A host activity that keeps every call.</summary>
public sealed class RecordingHost : IHostActivity
{
    public List<string> Messages { get; } = new();

    public List<string> Methods { get; } = new();

    public void Call(string methodName, string argument)
    {
        Methods.Add(methodName);
        Messages.Add(argument);
    }
}
