/*
 * Carries one payload through the container format: BundleFile.Write sorts entries by name, and
 * TryRead rebuilds them in that order.
 */
namespace Vexel.Runtime.Assets;

/// <summary>One named entry of a bundle and its bytes.</summary>
public sealed class BundleEntry
{
    public BundleEntry(string name, BundleEntryKind kind, ReadOnlyMemory<byte> data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = kind;
        Data = data;
    }

    public string Name { get; }

    public BundleEntryKind Kind { get; }

    /// <summary>
    /// Entries from BundleFile.TryRead are slices of the file's one array, so keeping one entry
    /// keeps the whole file in memory.
    /// </summary>
    public ReadOnlyMemory<byte> Data { get; }

    public override string ToString() => $"{Name} ({Kind}, {Data.Length} bytes)";
}
