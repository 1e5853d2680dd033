using System.Globalization;
using System.Runtime.InteropServices;

namespace Vexel.Bench.Memory;

/// <summary>
/// What the process's resident memory is made of at one moment: the managed heap (live after a full collection,
/// fragmentation, and what the collector keeps committed), the C allocator's heaps (in use, free but kept, and the
/// large blocks it maps by themselves), and the resident set by kind of mapping (anonymous, file-backed code and
/// data). Linux only; figures the system cannot give read 0.
/// </summary>
public readonly record struct MemoryMakeup(
    long ManagedLive,
    long ManagedFragmented,
    long ManagedCommitted,
    long NativeInUse,
    long NativeFree,
    long NativeMapped,
    long Resident,
    long ResidentAnonymous,
    long ResidentFile)
{
    /// <summary>Takes the figures now (call after the collections that the caller wants them after).</summary>
    public static MemoryMakeup Take()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var (inUse, free, mapped) = NativeHeap();
        var (resident, anonymous, file) = ResidentSet();
        return new MemoryMakeup(
            GC.GetTotalMemory(forceFullCollection: false),
            info.FragmentedBytes,
            info.TotalCommittedBytes,
            inUse,
            free,
            mapped,
            resident,
            anonymous,
            file);
    }

    /// <summary>One line of the figures in MiB.</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"resident {Mib(Resident):F1} (anonymous {Mib(ResidentAnonymous):F1}, files {Mib(ResidentFile):F1}); managed live {Mib(ManagedLive):F1}, fragmented {Mib(ManagedFragmented):F1}, committed {Mib(ManagedCommitted):F1}; C heaps in use {Mib(NativeInUse):F1}, free kept {Mib(NativeFree):F1}, mapped blocks {Mib(NativeMapped):F1}");

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static (long InUse, long Free, long Mapped) NativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0, 0);
        }

        try
        {
            var info = mallinfo2();
            return ((long)info.uordblks, (long)info.fordblks, (long)info.hblkhd);
        }
        catch (EntryPointNotFoundException)
        {
            return (0, 0, 0);
        }
    }

    private static (long Resident, long Anonymous, long File) ResidentSet()
    {
        const string ROLLUP = "/proc/self/smaps_rollup";
        if (!File.Exists(ROLLUP))
        {
            return (0, 0, 0);
        }

        long rss = 0, anonymous = 0;
        foreach (var line in File.ReadLines(ROLLUP))
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                rss = Kib(line);
            }
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                anonymous = Kib(line);
            }
        }

        return (rss, anonymous, rss - anonymous);
    }

    private static long Kib(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib) ? kib * 1024 : 0;
    }

    // The C library's allocator statistics (glibc 2.33 and later).
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena;
        public nuint ordblks;
        public nuint smblks;
        public nuint hblks;
        public nuint hblkhd;
        public nuint usmblks;
        public nuint fsmblks;
        public nuint uordblks;
        public nuint fordblks;
        public nuint keepcost;
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();
}
