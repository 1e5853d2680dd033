using Vexel.Runtime.Assets;

namespace Vexel.Content.Builder;

/// <summary>What a build made: bundle files by name (the manifest bundle among them), packaged resources, the manifest, and the problems found.</summary>
public sealed class ContentBuildResult
{
    public SortedDictionary<string, byte[]> Bundles { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, byte[]> Packaged { get; } = new(StringComparer.Ordinal);

    public BundleManifest? Manifest { get; internal set; }

    /// <summary>Faults that make the content unusable; a build with errors writes nothing.</summary>
    public List<string> Errors { get; } = new();

    public bool Succeeded => Errors.Count == 0 && Manifest is not null;
}
