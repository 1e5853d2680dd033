/*
 * Writes a connection file with given Unix permissions, has StoreChoice.PostgresConnection read
 * it, and checks both the returned string and the captured warnings. Modes pairs permissions with
 * the expected wording, where null means no warning.
 */
using Vexel.Runtime.Logging;
using Vexel.Server.Store;

namespace Vexel.Server.Tests.Store;

/// <summary>A connection file others can read is used, and named in a warning, since it may hold the database password.</summary>
[Collection(PostgresCollection.NAME)]
public sealed class ConnectionFileModeTests : IDisposable
{
    private const UnixFileMode OWNER = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _data = Directory.CreateTempSubdirectory("vexel-connection-mode-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public static TheoryData<string, UnixFileMode, string?> Modes() => new()
    {
        { "owner only", OWNER, null },
        { "group readable", OWNER | UnixFileMode.GroupRead, "can be read by its group;" },
        { "world readable", OWNER | UnixFileMode.OtherRead, "can be read by every other user;" },
        { "group and world readable", OWNER | UnixFileMode.GroupRead | UnixFileMode.OtherRead, "can be read by its group and every other user;" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_connection_file_readable_beyond_its_owner_is_used_and_warned_about(string what, UnixFileMode mode, string? warning)
    {
        // File.SetUnixFileMode is not supported on Windows, so the case ends before touching the
        // file.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var file = Path.Combine(_data, StoreChoice.DATABASE_FILE);
        // The trailing newline is deliberate input: the expected connection string below does not
        // have it.
        File.WriteAllText(file, "Host=127.0.0.1;Username=u;Password=secret-pass\n");
        File.SetUnixFileMode(file, mode);

        // Capture has to begin before the file is read, or the warning would be missed.
        using var capture = LogCapture.Begin();
        var (connection, _) = StoreChoice.PostgresConnection(_data);

        Assert.Equal("Host=127.0.0.1;Username=u;Password=secret-pass", connection);
        var warnings = capture.Messages(LogLevel.Warning);
        if (warning is null)
        {
            Assert.True(warnings.Count == 0, what);
        }
        else
        {
            // Exactly one warning is allowed, so a file readable by group and others gets one
            // combined line. It must name the path but not repeat the password.
            var line = Assert.Single(warnings);
            Assert.Contains(warning, line, StringComparison.Ordinal);
            Assert.Contains(file, line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret-pass", line, StringComparison.Ordinal);
        }
    }
}
