using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Assets;

/// <summary>
/// Downloaded bundles kept on the device under a folder of the persistent data path, one file per bundle name
/// and content hash. Writes go to a temporary file that is renamed into place, so a crash or a full disk never
/// leaves a half file under a real name; reads check the file against its hash, so a damaged or stale file is
/// deleted and reported as a miss (and fetched again) rather than used. Storing a new hash of a bundle drops its
/// older ones. The temporary files a writer killed part way leaves behind are removed by the first use of the next
/// cache on the folder (the next start). Thread-safe for distinct names; the bundle system uses it from the main
/// thread only.
/// </summary>
public sealed partial class BundleCache
{
    /// <summary>A temporary file older than this is stray even if a process of its writer's ID runs (IDs are reused).</summary>
    public static readonly TimeSpan StrayTemporaryAge = TimeSpan.FromHours(1);

    private int _swept;

    public BundleCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>Opens the temporary file a write goes to; a test replaces it to make the disk fail.</summary>
    internal Func<string, Stream> CreateTemporary { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public string Folder { get; }

    /// <summary>Name of the cache folder under the persistent data path.</summary>
    public const string DefaultFolderName = "BundleCache";

    /// <summary>The cache in its usual place: "BundleCache" under the application's persistent data path.</summary>
    public static BundleCache InPersistentData() => new(Path.Combine(Platform.PlatformServices.PersistentDataPath, DefaultFolderName));

    /// <summary>Whether a hash can key the cache: 16 to 128 hex digits (a manifest hash).</summary>
    public static bool IsValidHash(string? hash) => hash is not null && HashPattern().IsMatch(hash);

    /// <summary>The cached bytes of a bundle, when a file for exactly this name and hash exists and its content matches the hash.</summary>
    public bool TryRead(string name, string hash, out byte[] data)
    {
        data = [];
        if (!IsValidHash(hash) || string.IsNullOrEmpty(name))
        {
            return false;
        }

        SweepOnce();
        var path = FileOf(name, hash);
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            var bytes = File.ReadAllBytes(path);
            if (!Matches(bytes, hash))
            {
                Log.Warning($"Cached bundle {name} does not match its hash {hash}; it is deleted and fetched again.");
                TryDelete(path);
                return false;
            }

            data = bytes;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cached bundle {name} cannot be read: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether a file is stored for the name and hash (its content is checked only when read).</summary>
    public bool Contains(string name, string hash) => IsValidHash(hash) && !string.IsNullOrEmpty(name) && File.Exists(FileOf(name, hash));

    /// <summary>
    /// Stores a bundle's bytes under its name and hash, replacing older hashes of the name. The bytes must match
    /// the hash; bytes that do not are refused (answering false), so the cache never holds what it would reject.
    /// </summary>
    public bool Write(string name, string hash, ReadOnlySpan<byte> data)
    {
        if (!IsValidHash(hash) || string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (!Matches(data, hash))
        {
            Log.Warning($"Bundle {name} does not match hash {hash} and is not cached.");
            return false;
        }

        SweepOnce();
        var path = FileOf(name, hash);
        var folder = Path.GetDirectoryName(path)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = CreateTemporary(temporary))
            {
                stream.Write(data);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(temporary, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, "*.bundle"))
            {
                if (!string.Equals(old, path, StringComparison.Ordinal))
                {
                    TryDelete(old);
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle {name} cannot be cached: {ex.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Removes every cached bundle.</summary>
    public void Clear()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache cannot be cleared: {ex.Message}");
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished: those whose writing process no longer runs, and
    /// any older than <see cref="StrayTemporaryAge"/>. Runs by itself at the first read or write of this cache;
    /// returns how many files went.
    /// </summary>
    public int SweepStrayTemporaryFiles()
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(Folder))
            {
                return 0;
            }

            foreach (var file in Directory.EnumerateFiles(Folder, ".*.tmp", SearchOption.AllDirectories))
            {
                if (IsStray(file) && TryDelete(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The bundle cache's stray temporary files cannot be removed: {ex.Message}");
        }

        if (removed > 0)
        {
            Log.Info($"Removed {removed} unfinished bundle cache file(s) left by an earlier run.");
        }

        return removed;
    }

    private void SweepOnce()
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0)
        {
            SweepStrayTemporaryFiles();
        }
    }

    // ".<file>.<pid>.<guid>.tmp": stray when its writer is gone (or the ID cannot be read) or it is old.
    private static bool IsStray(string path)
    {
        if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StrayTemporaryAge)
        {
            return true;
        }

        var parts = Path.GetFileName(path).Split('.');
        return parts.Length < 4 || !int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            || !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The file of a name and hash. Names from a server never leave the cache folder: unusual names are hashed.</summary>
    internal string FileOf(string name, string hash)
    {
        var folder = NamePattern().IsMatch(name)
            ? name
            : "~" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];
        return Path.Combine(Folder, folder, hash.ToLowerInvariant() + ".bundle");
    }

    private static bool Matches(ReadOnlySpan<byte> data, string hash) =>
        string.Equals(BundleFile.HashOf(data), hash, StringComparison.OrdinalIgnoreCase);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that cannot go now is checked again on its next read.
            return false;
        }
    }

    [GeneratedRegex("^[0-9a-fA-F]{16,128}$")]
    private static partial Regex HashPattern();

    [GeneratedRegex("^[a-z0-9_][a-z0-9_.-]{0,127}$")]
    private static partial Regex NamePattern();
}
