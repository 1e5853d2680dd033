using Vexel3D;

namespace Vexel.App.Tests.Demo;

/// <summary>A host activity that keeps every message the module sends and answers none.</summary>
public sealed class RecordingHost : IHostActivity
{
    public List<string> Messages { get; } = new();

    public void Call(string methodName, string argument) => Messages.Add(argument);
}
