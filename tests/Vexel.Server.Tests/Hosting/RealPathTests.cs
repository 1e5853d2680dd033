using Vexel.Server.Hosting;

namespace Vexel.Server.Tests.Hosting;

public sealed class RealPathTests : IDisposable
{
    private readonly string _root = Path.TrimEndingDirectorySeparator(Directory.CreateTempSubdirectory("vexel-realpath-").FullName);

    public RealPathTests()
    {
        // root/a/b/file.txt, root/up -> a/b (relative), root/abs -> root/a (absolute), root/loop -> loop,
        // root/dangling -> missing, root/a/b/parent -> .. (so "parent/../x" climbs from where the link leads).
        Directory.CreateDirectory(Path.Combine(_root, "a", "b"));
        File.WriteAllText(Path.Combine(_root, "a", "b", "file.txt"), "x");
        File.WriteAllText(Path.Combine(_root, "a", "top.txt"), "x");
        Directory.CreateSymbolicLink(Path.Combine(_root, "up"), Path.Combine("a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "abs"), Path.Combine(_root, "a"));
        File.CreateSymbolicLink(Path.Combine(_root, "loop"), Path.Combine(_root, "loop"));
        File.CreateSymbolicLink(Path.Combine(_root, "dangling"), Path.Combine(_root, "missing"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "a", "b", "parent"), "..");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string?> Paths() => new()
    {
        { "a/b/file.txt", "a/b/file.txt" },
        { "up/file.txt", "a/b/file.txt" },
        { "abs/b/file.txt", "a/b/file.txt" },
        { "up/parent/top.txt", "a/top.txt" },
        { "up/parent/b/parent/top.txt", "a/top.txt" },
        { "loop", null },
        { "loop/file.txt", null },
        { "dangling", null },
        { "a/missing.txt", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_link_along_a_path_is_followed_and_what_leads_nowhere_has_no_real_path(string path, string? real)
    {
        // The scratch folder's own real path (a temporary folder may itself be reached through a link).
        var expected = real is null ? null : Path.Combine(RealPath.Of(_root)!, real);

        Assert.Equal(expected, RealPath.Of(Path.Combine(_root, path)));
    }
}
