using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tests.Support;

/// <summary>Makes probes that share one journal.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    /// <summary>Adds a probe to the object. Its creation hooks run during the add, before the journal is attached,
    /// so they are written here by hand to keep the journal complete.</summary>
    public Probe Attach(SceneObject obj, string label)
    {
        var probe = obj.AddComponent<Probe>();
        probe.Label = label;
        var early = probe.Journal;
        probe.Journal = Lines;
        Lines.AddRange(early.Select(line => line.Replace("probe.", label + ".", StringComparison.Ordinal)));
        return probe;
    }

    public void Clear() => Lines.Clear();

    public IEnumerable<string> Of(string label) => Lines.Where(l => l.StartsWith(label + ".", StringComparison.Ordinal));
}
