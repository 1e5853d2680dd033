/*
 * Checks that the crash journal keeps the latest host commands, writes them to a file with the
 * exception, announces that file at the next start and redacts user records. A second journal on
 * the same folder plays the part of the next start. Each test case has its own folder, removed by
 * Dispose.
 */
using Vexel.App.Crash;
using Vexel.Runtime.Logging;

namespace Vexel.App.Tests.Crash;

public sealed class CrashJournalTests : IDisposable
{
    /// <summary>
    /// This builds only a path. The redaction cases never use it, so Dispose first checks that the
    /// folder exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_crash_leaves_its_reason_and_the_last_fifty_host_commands_and_the_next_start_says_so_once()
    {
        using var log = LogCapture.Begin();
        var journal = CrashJournal.Detached(_folder);
        // Sixty commands against a limit of fifty: 1 to 10 drop out and 11 to 60 stay.
        for (var i = 1; i <= 60; i++)
        {
            journal.Add("1001#@" + i);
        }

        var path = journal.WriteCrash(new InvalidOperationException("the frame loop fell over"));

        Assert.NotNull(path);
        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the frame loop fell over", text, StringComparison.Ordinal);
        Assert.Contains("The last 50 host command(s)", text, StringComparison.Ordinal);
        // Command 10 is the newest one dropped and 11 the oldest one kept, so this pair fixes the
        // edge of the window.
        Assert.DoesNotContain("1001#@10" + Environment.NewLine, text, StringComparison.Ordinal);
        Assert.Contains("1001#@11" + Environment.NewLine, text, StringComparison.Ordinal);
        Assert.Contains("1001#@60", text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var next = CrashJournal.Detached(_folder);
        Assert.Equal(path, next.ReportPreviousCrash());
        // The first call uses the report up, so asking again gives null and logs no second
        // warning.
        Assert.Null(next.ReportPreviousCrash());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith(CrashJournal.PREVIOUS_CRASH_TEXT, StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_first_crash_of_a_run_is_written()
    {
        using var log = LogCapture.Begin();
        var journal = CrashJournal.Detached(_folder);

        Assert.NotNull(journal.WriteCrash(new InvalidOperationException("first")));
        Assert.Null(journal.WriteCrash(new InvalidOperationException("second")));
        Assert.Single(Directory.GetFiles(_folder, "crash-*.log"));
    }

    /// <summary>
    /// Redaction goes by the leading command number: the JSON after "3#@" is 30 characters long and
    /// is replaced by that count, while other commands, with or without an argument, pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("3#@{\"userid\":\"demo\",\"platform\":1}", "3#@<user record, 30 characters>")]
    [InlineData("1001#@1003", "1001#@1003")]
    [InlineData("1003", "1003")]
    public void The_user_record_never_reaches_the_crash_log(string message, string kept) =>
        Assert.Equal(kept, CrashJournal.Redact(message));
}
