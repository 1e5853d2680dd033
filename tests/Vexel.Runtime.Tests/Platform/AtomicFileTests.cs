/*
 * Checks that AtomicFile.WriteAllText either puts the whole new text in place or throws and leaves
 * the target as it was, with no extra file beside it in both cases. xUnit builds a new instance
 * per test, so each test works in its own randomly named folder, which Dispose removes.
 */
using Vexel.Runtime.Platform;

namespace Vexel.Runtime.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_beside_it()
    {
        // The "state" folder does not exist yet, so the first write also has to create the folders
        // above the file.
        var path = Path.Combine(_folder, "state", "device-id");

        AtomicFile.WriteAllText(path, "first, and longer than the second");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_cannot_land_leaves_the_old_content_and_no_temporary()
    {
        var path = Path.Combine(_folder, "target");
        // A directory occupying the target path makes the write fail at its destination, whatever
        // the user's file permissions are.
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "x"));
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
