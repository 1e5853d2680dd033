using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vexel.Runtime.Assets;

/// <summary>
/// The bundle container: one file holding one named main asset and the entries it embeds. Little-endian:
/// <code>
/// magic "VXBUNDLE" | version u16 (1) | flags u16 (0) | entry count u32
/// bundle name (u16 length + UTF-8) | main asset name (u16 length + UTF-8)
/// entry table, sorted by ordinal name: name (u16 length + UTF-8) | kind u8 | offset u64 | length u64
/// payloads, in table order, offsets from the first payload byte
/// SHA-256 of every byte before it (32 bytes)
/// </code>
/// There are no timestamps or machine-dependent fields, so the same entries always give the same bytes. Reading
/// checks every bound and the trailing checksum and reports, never throws.
/// </summary>
public static class BundleFile
{
    public const ushort FormatVersion = 1;
    public const int MaxEntries = 65536;
    private const int NameLimit = 1024;
    private static readonly byte[] Magic = "VXBUNDLE"u8.ToArray();

    /// <summary>The container bytes for a bundle whose name is its main asset's.</summary>
    public static byte[] Write(string mainAsset, IEnumerable<BundleEntry> entries) => Write(mainAsset, mainAsset, entries);

    /// <summary>The container bytes for a bundle name, its main asset name and its entries (in any order; they are sorted).</summary>
    public static byte[] Write(string bundleName, string mainAsset, IEnumerable<BundleEntry> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentException.ThrowIfNullOrEmpty(mainAsset);
        var sorted = entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Name == sorted[i - 1].Name)
            {
                throw new ArgumentException($"Two entries are named {sorted[i].Name}.", nameof(entries));
            }
        }

        if (!sorted.Any(e => e.Name == mainAsset))
        {
            throw new ArgumentException($"The main asset {mainAsset} is not among the entries.", nameof(entries));
        }

        using var stream = new MemoryStream();
        stream.Write(Magic);
        WriteUInt16(stream, FormatVersion);
        WriteUInt16(stream, 0);
        WriteUInt32(stream, (uint)sorted.Count);
        WriteName(stream, bundleName);
        WriteName(stream, mainAsset);
        ulong offset = 0;
        foreach (var entry in sorted)
        {
            WriteName(stream, entry.Name);
            stream.WriteByte((byte)entry.Kind);
            WriteUInt64(stream, offset);
            WriteUInt64(stream, (ulong)entry.Data.Length);
            offset += (ulong)entry.Data.Length;
        }

        foreach (var entry in sorted)
        {
            stream.Write(entry.Data.Span);
        }

        var body = stream.ToArray();
        var result = new byte[body.Length + 32];
        body.CopyTo(result, 0);
        SHA256.HashData(body, result.AsSpan(body.Length));
        return result;
    }

    /// <summary>Whether the bytes start like a bundle (a cheap test before a full read).</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> bytes) => bytes.Length >= Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Reads a container; on any fault answers false with the reason. The entries share the given array.</summary>
    public static bool TryRead(byte[] bytes, out BundleData? data, out string? error)
    {
        data = null;
        error = null;
        var mainAsset = string.Empty;
        if (bytes is null || !LooksLikeBundle(bytes))
        {
            error = "no bundle signature";
            return false;
        }

        if (bytes.Length < Magic.Length + 2 + 2 + 4 + 2 + 2 + 32)
        {
            error = "too short to be a bundle";
            return false;
        }

        var bodyLength = bytes.Length - 32;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes.AsSpan(0, bodyLength), hash);
        if (!hash.SequenceEqual(bytes.AsSpan(bodyLength, 32)))
        {
            error = "the checksum does not match: the file is damaged or cut short";
            return false;
        }

        var span = bytes.AsSpan(0, bodyLength);
        var position = Magic.Length;
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[position..]);
        position += 2;
        if (version != FormatVersion)
        {
            error = $"bundle format version {version} is not readable (this runtime reads {FormatVersion})";
            return false;
        }

        position += 2; // flags, none defined
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[position..]);
        position += 4;
        if (count > MaxEntries)
        {
            error = $"{count} entries is more than a bundle may hold";
            return false;
        }

        if (!TryReadName(span, ref position, out var bundleName))
        {
            error = "the bundle name is damaged";
            return false;
        }

        if (!TryReadName(span, ref position, out mainAsset))
        {
            error = "the main asset name is damaged";
            return false;
        }

        var table = new List<(string Name, BundleEntryKind Kind, ulong Offset, ulong Length)>((int)count);
        for (var i = 0; i < count; i++)
        {
            if (!TryReadName(span, ref position, out var name) || position + 17 > span.Length)
            {
                error = $"entry {i} of the table is damaged";
                return false;
            }

            var kind = span[position];
            position += 1;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(span[position..]);
            position += 8;
            var length = BinaryPrimitives.ReadUInt64LittleEndian(span[position..]);
            position += 8;
            if (!Enum.IsDefined(typeof(BundleEntryKind), kind))
            {
                error = $"entry {name} has an unknown kind {kind}";
                return false;
            }

            if (table.Count > 0 && string.CompareOrdinal(table[^1].Name, name) >= 0)
            {
                error = "the entry table is not sorted or names an entry twice";
                return false;
            }

            table.Add((name, (BundleEntryKind)kind, offset, length));
        }

        var payloadStart = (ulong)position;
        var payloadLength = (ulong)(span.Length - position);
        ulong expected = 0;
        var result = new List<BundleEntry>(table.Count);
        foreach (var (name, kind, offset, length) in table)
        {
            if (offset != expected || length > payloadLength - offset)
            {
                error = $"entry {name} lies outside the payload";
                return false;
            }

            result.Add(new BundleEntry(name, kind, new ReadOnlyMemory<byte>(bytes, (int)(payloadStart + offset), (int)length)));
            expected = offset + length;
        }

        if (expected != payloadLength)
        {
            error = "the payload has bytes no entry claims";
            return false;
        }

        var main = mainAsset;
        if (!result.Any(e => e.Name == main))
        {
            error = $"the main asset {mainAsset} is not among the entries";
            return false;
        }

        data = new BundleData(bundleName, mainAsset, result);
        return true;
    }

    private static bool TryReadName(ReadOnlySpan<byte> span, ref int position, out string name)
    {
        name = string.Empty;
        if (position + 2 > span.Length)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadUInt16LittleEndian(span[position..]);
        position += 2;
        if (length == 0 || length > NameLimit || position + length > span.Length)
        {
            return false;
        }

        try
        {
            name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span.Slice(position, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        position += length;
        return true;
    }

    private static void WriteName(Stream stream, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length is 0 or > NameLimit)
        {
            throw new ArgumentException($"Entry name \"{name}\" must be 1 to {NameLimit} bytes long.");
        }

        WriteUInt16(stream, (ushort)bytes.Length);
        stream.Write(bytes);
    }

    private static void WriteUInt16(Stream stream, ushort value)
    {
        Span<byte> buffer = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    private static void WriteUInt32(Stream stream, uint value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    private static void WriteUInt64(Stream stream, ulong value)
    {
        Span<byte> buffer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    /// <summary>The content hash of a bundle file as the manifest lists it: lower-case SHA-256 hex.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
