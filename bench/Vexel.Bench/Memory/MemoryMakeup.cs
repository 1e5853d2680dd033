using System.Globalization;
using System.Runtime.InteropServices;

namespace Vexel.Bench.Memory;

/// <summary>
/// What the process's resident memory is made of at one moment: the managed heap (live after a full collection,
/// fragmentation, and what the collector keeps committed), the C allocator's heaps (in use, free but kept, and the
/// large blocks it maps by themselves), and the resident set by kind of mapping (anonymous, file-backed code and
/// data; among them the .NET code heaps, which the runtime maps twice through a memory file, the other executable
/// anonymous mappings, where the software renderer keeps the shaders it compiles, and the C library's main heap).
/// Linux only; figures the system cannot give read 0.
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
    long ResidentFile,
    long ResidentRuntimeCode,
    long ResidentAnonymousCode,
    long ResidentMainHeap)
{
    /// <summary>Takes the figures now (call after the collections that the caller wants them after).</summary>
    public static MemoryMakeup Take()
    {
        // The managed figures first: reading the memory maps below allocates.
        var live = GC.GetTotalMemory(forceFullCollection: false);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var (inUse, free, mapped) = NativeHeap();
        var (resident, anonymous, file) = ResidentSet();
        var (runtimeCode, code, mainHeap) = CodeAndHeapParts();
        return new MemoryMakeup(
            live,
            info.FragmentedBytes,
            info.TotalCommittedBytes,
            inUse,
            free,
            mapped,
            resident,
            anonymous,
            file,
            runtimeCode,
            code,
            mainHeap);
    }

    /// <summary>One line of the figures in MiB.</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"resident {Mib(Resident):F1} (anonymous {Mib(ResidentAnonymous):F1}, files {Mib(ResidentFile):F1}; .NET code heaps {Mib(ResidentRuntimeCode):F1}, other compiled code {Mib(ResidentAnonymousCode):F1}, C main heap {Mib(ResidentMainHeap):F1}); managed live {Mib(ManagedLive):F1}, fragmented {Mib(ManagedFragmented):F1}, committed {Mib(ManagedCommitted):F1}; C heaps in use {Mib(NativeInUse):F1}, free kept {Mib(NativeFree):F1}, mapped blocks {Mib(NativeMapped):F1}");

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

    /// <summary>Resident bytes of the .NET code heaps, of other executable anonymous mappings and of the C main heap.</summary>
    private static (long RuntimeCode, long Code, long MainHeap) CodeAndHeapParts()
    {
        const string MAPS = "/proc/self/smaps";
        if (!File.Exists(MAPS))
        {
            return (0, 0, 0);
        }

        long runtimeCode = 0, code = 0, mainHeap = 0;
        var kind = 0; // 0: other, 1: anonymous executable, 2: main heap, 3: the runtime's doubly mapped code heaps
        foreach (var line in File.ReadLines(MAPS))
        {
            // Only the mappings' header lines start with a lower-case hex address range; split only those.
            var header = line.Length > 0 && (char.IsAsciiDigit(line[0]) || char.IsAsciiHexDigitLower(line[0]));
            if (header && line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries) is { Length: >= 5 } parts && parts[1].Length == 4)
            {
                // A mapping's header: range, permissions, offset, device, inode[, path].
                var path = parts.Length == 6 ? parts[5].Trim() : string.Empty;
                kind = path == "[heap]" ? 2
                    : path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) ? 3
                    : path.Length == 0 && parts[1][2] == 'x' ? 1
                    : 0;
            }
            else if (kind != 0 && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var bytes = Kib(line);
                switch (kind)
                {
                    case 1:
                        code += bytes;
                        break;
                    case 2:
                        mainHeap += bytes;
                        break;
                    default:
                        runtimeCode += bytes;
                        break;
                }
            }
        }

        return (runtimeCode, code, mainHeap);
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
