/*
 * Checks BundleCache against a real folder on disk, from the plain store and read to damage,
 * hostile names and interrupted writes. Tests make a bundle and its hash with Bundle, pass them to
 * Write, then look at the result both through TryRead and Contains and directly in the folder.
 * Several reach behind the cache through FileOf to alter a stored file, or plant temporary files
 * as a dead writer would. A second BundleCache on the same folder plays the part of a restarted
 * program.
 */
using Vexel.Runtime.Assets;

namespace Vexel.Runtime.Tests.Assets;

public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees files
    /// that another stored.
    /// </summary>
    private readonly string _folder = BundleTestKit.TempFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The bundle name stays the same while the text varies, so two calls with different texts give
    /// two versions of one bundle.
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
        // The miss before the write shows that the later hit comes from Write and not from
        // something already in the folder.
        Assert.False(cache.TryRead("config.json", hash, out _));
        Assert.True(cache.Write("config.json", hash, bytes));
        Assert.True(cache.TryRead("config.json", hash, out var read));
        Assert.Equal(bytes, read);
        Assert.False(cache.TryRead("other.json", hash, out _));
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
        // Flipping bits in place keeps the file's length, so a check of size alone would not
        // notice the damage.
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
        // Writing the new version removed the old one: the two share a name, and a name keeps its
        // latest hash.
        Assert.False(cache.Contains("config.json", oldHash));
    }

    [Fact]
    public void Bytes_that_do_not_match_their_hash_are_not_stored()
    {
        var cache = new BundleCache(_folder);
        var (bytes, _) = Bundle("one");
        // This is a well-formed digest of another bundle, so the refusal must come from comparing
        // it with the bytes, not from its format.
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
        // Odd names are accepted and mapped to a place inside the folder, not refused, and TryRead
        // below must arrive at the same place.
        Assert.True(cache.Write(name, hash, bytes));
        var path = Path.GetFullPath(cache.FileOf(name, hash));
        // GetFullPath resolves any ".." first. The added separator keeps a sibling such as
        // "cache2" from passing as a path inside "cache".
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
        Assert.False(cache.TryRead("config.json", hash, out _));
    }

    // What a writer killed part way leaves: its temporary file beside the bundle's, under the writer's process ID.
    private static string LeftTemporary(string folder, int pid, string content = "half a bundle")
    {
        Directory.CreateDirectory(folder);
        // The GUID keeps two temporaries of one process apart; the sweep test leaves two under its
        // own process ID.
        var path = Path.Combine(folder, $".0123456789abcdef.bundle.{pid}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Gives an ID that belonged to a real process which has now ended, by running the system's
    /// "true" command and waiting up to ten seconds for it.
    /// </summary>
    private static int EndedProcessId()
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        Assert.True(process.WaitForExit(10_000), "the short process did not end");
        return process.Id;
    }

    [Fact]
    public void The_next_start_removes_what_a_killed_writer_left_and_keeps_the_files_of_live_writers()
    {
        var (bytes, hash) = Bundle("one");
        // This cache is used before the strays are planted, so its own first-use sweep cannot be
        // what removes them.
        new BundleCache(_folder).Write("config.json", hash, bytes);
        var bundleFolder = Path.Combine(_folder, "config.json");
        var killed = LeftTemporary(bundleFolder, EndedProcessId());
        // Where the process ID belongs there is no number, so no running process can vouch for the
        // file, and it goes although it is new.
        var unreadable = Path.Combine(bundleFolder, ".x.bundle.notapid.tmp");
        File.WriteAllText(unreadable, "x");
        var old = LeftTemporary(bundleFolder, Environment.ProcessId);
        // Its process, this one, is still running; being one minute past the age limit is enough
        // to have it removed.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - BundleCache.StrayTemporaryAge - TimeSpan.FromMinutes(1));
        var live = LeftTemporary(bundleFolder, Environment.ProcessId);

        // A new cache on the folder is the next start; its first use sweeps.
        var next = new BundleCache(_folder);
        Assert.True(next.TryRead("config.json", hash, out var read));

        Assert.Equal(bytes, read);
        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(unreadable));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(live), "a write under way in a running process is not touched");
        // Zero, because the first use already took the three strays and the live writer's file
        // stays.
        Assert.Equal(0, next.SweepStrayTemporaryFiles());
    }

    [Fact]
    public void A_full_disk_during_a_write_leaves_neither_a_file_nor_a_temporary_and_the_bundle_is_a_miss()
    {
        var cache = new BundleCache(_folder)
        {
            // The temporary file is made where a write makes it, but its bytes go where the disk is always full
            // (the system's full device, whose writes fail with "no space left", where there is one).
            CreateTemporary = path =>
            {
                // The file must really exist at this path, or the final check for an empty folder
                // would not show that Write cleans up.
                File.Create(path).Dispose();
                // FileStream buffers small writes, so the full device may not fail until a flush
                // or close, while FullDisk throws in Write itself.
                return File.Exists("/dev/full") ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write) : new FullDisk();
            },
        };
        var (bytes, hash) = Bundle("one");

        Assert.False(cache.Write("config.json", hash, bytes));

        Assert.False(cache.Contains("config.json", hash));
        Assert.False(cache.TryRead("config.json", hash, out _));
        Assert.Empty(Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_cut_short_under_its_real_name_is_never_loaded()
    {
        var cache = new BundleCache(_folder);
        var (bytes, hash) = Bundle("one");
        cache.Write("config.json", hash, bytes);
        var path = cache.FileOf("config.json", hash);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        // A fresh instance has to judge the file by what is on disk, not by anything the writing
        // instance might remember.
        Assert.False(new BundleCache(_folder).TryRead("config.json", hash, out _));
        Assert.False(File.Exists(path));
    }

    private sealed class FullDisk : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }
}
