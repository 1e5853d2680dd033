/*
 * Pins the bundle container format through BundleFile.Write and TryRead: the same entries give the
 * same bytes, contents survive a round trip, and damaged input gives an error text instead of an
 * exception. Most tests start from the small set in Entries and alter either its order or the
 * written bytes. Repeatable output matters because a bundle is identified by the hash of its
 * bytes.
 */
using System.Text;
using Vexel.Runtime.Assets;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleFileTests
{
    /// <summary>
    /// The names are out of ordinal order, so sorting by the writer becomes visible, and a.bin
    /// covers an entry without data.
    /// </summary>
    private static BundleEntry[] Entries() =>
    [
        new("z.png", BundleEntryKind.Image, new byte[] { 1, 2, 3 }),
        new("panel.template", BundleEntryKind.Template, Encoding.UTF8.GetBytes("{}")),
        new("a.bin", BundleEntryKind.Binary, Array.Empty<byte>()),
    ];

    [Fact]
    public void Writing_the_same_entries_in_any_order_gives_identical_bytes()
    {
        var first = BundleFile.Write("panel.template", Entries());
        var second = BundleFile.Write("panel.template", Entries().Reverse());
        Assert.Equal(first, second);
        Assert.Equal(BundleFile.HashOf(first), BundleFile.HashOf(second));
        // The hash is 64 lower-case hex digits, which stand for 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", BundleFile.HashOf(first));
    }

    [Fact]
    public void Read_gives_back_names_kinds_and_bytes_in_ordinal_order()
    {
        // This overload names the bundle apart from its main asset. The entries go in as manifest,
        // z.png, a.bin and come back sorted.
        var bytes = BundleFile.Write("Android", "manifest", [new BundleEntry("manifest", BundleEntryKind.Manifest, new byte[] { 9 }), .. Entries().Where(e => e.Name != "panel.template")]);
        Assert.True(BundleFile.TryRead(bytes, out var data, out var error), error);
        Assert.Equal("Android", data!.BundleName);
        Assert.Equal("manifest", data.MainAsset);
        Assert.Equal(["a.bin", "manifest", "z.png"], data.Entries.Select(e => e.Name));
        Assert.Equal(BundleEntryKind.Image, data.Find("z.png")!.Kind);
        Assert.Equal(new byte[] { 1, 2, 3 }, data.Find("z.png")!.Data.ToArray());
        Assert.Empty(data.Find("a.bin")!.Data.ToArray());
    }

    /// <summary>
    /// Each case maps a valid bundle to a spoiled one. Flipping a bit in the last byte damages the
    /// checksum at the end, while the appended zero leaves everything before it intact, so trailing
    /// bytes must be noticed too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "text", _ => Encoding.UTF8.GetBytes("<html>404 Not Found</html>") },
        { "cut short", b => b[..(b.Length / 2)] },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
        { "checksum changed", b => { var c = (byte[])b.Clone(); c[^1] ^= 1; return c; } },
        { "bytes appended", b => [.. b, 0] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_bytes_are_reported_not_thrown(string damage, Func<byte[], byte[]> spoil)
    {
        var bytes = spoil(BundleFile.Write("panel.template", Entries()));
        Assert.False(BundleFile.TryRead(bytes, out var data, out var error), damage);
        Assert.Null(data);
        Assert.False(string.IsNullOrEmpty(error));
        // Bundle.Read has to report the same damage in the same way, with null and a text.
        Assert.Null(Bundle.Read(bytes, out var readError));
        Assert.False(string.IsNullOrEmpty(readError));
    }

    [Fact]
    public void A_newer_container_version_is_refused_with_its_number()
    {
        var bytes = BundleFile.Write("panel.template", Entries());
        // Byte 8 holds the version. The last 32 bytes are the SHA-256 of everything before them,
        // so the hash is computed again after the change; otherwise the file would be refused as
        // damaged and the version check would not be what is tested.
        bytes[8] = 2;
        var body = bytes[..^32];
        System.Security.Cryptography.SHA256.HashData(body).CopyTo(bytes, bytes.Length - 32);
        Assert.False(BundleFile.TryRead(bytes, out _, out var error));
        Assert.Contains("version 2", error);
    }

    [Fact]
    public void Writing_refuses_duplicate_names_and_a_missing_main_asset()
    {
        Assert.Throws<ArgumentException>(() => BundleFile.Write("x", [new BundleEntry("x", BundleEntryKind.Text, new byte[1]), new BundleEntry("x", BundleEntryKind.Text, new byte[1])]));
        // The main asset has to be one of the entries, and none of them is called "missing".
        Assert.Throws<ArgumentException>(() => BundleFile.Write("missing", Entries()));
    }
}
