/*
 * Runs BundleCache against a real temporary folder, where an entry is found by its name together
 * with the hash of its bytes. The tests store through Write and look up through TryRead and
 * Contains; FileOf gives them the path when they need to damage a file or check where it lies.
 * Between them they pin that content is checked on both writing and reading, and that names and
 * hashes from outside cannot choose the path.
 */
using Vexel.Runtime.Assets;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleCacheTests : IDisposable
{
    private readonly string _folder = BundleTestKit.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The hash comes from the finished bundle's bytes, so two texts give two hashes under the same
    /// name, config.json.
    /// </summary>
    private static (byte[] Bytes, string Hash) Bundle(string text)
    {
        var bytes = BundleTestKit.TextBundle("config.json", text);
        return (bytes, BundleFile.HashOf(bytes));
    }

    [Fact]
    public void A_stored_bundle_is_a_hit_for_its_name_and_hash_and_a_miss_otherwise()
    {
        var cache = new BundleCache(_folder);
        var (bytes, hash) = Bundle("one");
        Assert.False(cache.TryRead("config.json", hash, out _));
        Assert.True(cache.Write("config.json", hash, bytes));
        Assert.True(cache.TryRead("config.json", hash, out var read));
        Assert.Equal(bytes, read);
        Assert.False(cache.TryRead("other.json", hash, out _));
        // A finished write leaves no temporary file behind.
        Assert.Empty(Directory.EnumerateFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_damaged_file_is_deleted_and_reported_as_a_miss()
    {
        var cache = new BundleCache(_folder);
        var (bytes, hash) = Bundle("one");
        cache.Write("config.json", hash, bytes);
        var path = cache.FileOf("config.json", hash);
        var damaged = File.ReadAllBytes(path);
        // Flipping one byte keeps the file's length, so only a check of the content can notice the
        // damage.
        damaged[10] ^= 0xFF;
        File.WriteAllBytes(path, damaged);

        Assert.False(cache.TryRead("config.json", hash, out _));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_changed_hash_misses_and_storing_it_drops_the_stale_file()
    {
        var cache = new BundleCache(_folder);
        var (oldBytes, oldHash) = Bundle("one");
        var (newBytes, newHash) = Bundle("two");
        cache.Write("config.json", oldHash, oldBytes);

        Assert.False(cache.TryRead("config.json", newHash, out _));
        Assert.True(cache.Write("config.json", newHash, newBytes));
        Assert.True(cache.TryRead("config.json", newHash, out var read));
        Assert.Equal(newBytes, read);
        // The cache keeps one version per name: storing "two" removed the file of "one".
        Assert.False(cache.Contains("config.json", oldHash));
    }

    [Fact]
    public void Bytes_that_do_not_match_their_hash_are_not_stored()
    {
        var cache = new BundleCache(_folder);
        var (bytes, _) = Bundle("one");
        var (_, otherHash) = Bundle("two");
        Assert.False(cache.Write("config.json", otherHash, bytes));
        Assert.False(cache.Contains("config.json", otherHash));
    }

    [Theory]
    [InlineData("../../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("C:\\windows\\x")]
    [InlineData("名字.json")]
    public void Names_from_a_server_never_reach_outside_the_cache_folder(string name)
    {
        var cache = new BundleCache(_folder);
        var (bytes, hash) = Bundle("one");
        // Such names are not refused. They are stored and read back like others, but FileOf must
        // map them to a path under the cache folder.
        Assert.True(cache.Write(name, hash, bytes));
        var path = Path.GetFullPath(cache.FileOf(name, hash));
        // GetFullPath resolves any ".." before the comparison, and the trailing separator keeps a
        // sibling such as cache2 from passing as a path inside cache.
        Assert.StartsWith(Path.GetFullPath(_folder) + Path.DirectorySeparatorChar, path);
        Assert.True(cache.TryRead(name, hash, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("../0123456789abcdef")]
    [InlineData("zzzzzzzzzzzzzzzz")]
    public void Hashes_that_are_no_hex_digest_are_not_used_as_keys(string hash)
    {
        var cache = new BundleCache(_folder);
        var (bytes, _) = Bundle("one");
        Assert.False(cache.Write("config.json", hash, bytes));
        // An unusable hash is an ordinary miss, not an exception.
        Assert.False(cache.TryRead("config.json", hash, out _));
    }
}
