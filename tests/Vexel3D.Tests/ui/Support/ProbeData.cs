namespace Vexel3D.Tests.Ui.Support;

/// <summary>Panel data that says which it is.</summary>
public sealed class ProbeData : UIPanelData
{
    public ProbeData(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
