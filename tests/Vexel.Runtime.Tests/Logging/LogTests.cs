/*
 * Checks which thread's entries a log capture collects, and how the file sink formats its lines
 * and sets file permissions. The capture tests log from two threads, using Support.OwnThread for
 * the second, and compare the collected messages in logging order. The sink tests write below the
 * temp folder and delete what they made in a finally block, so a failed assertion still cleans up.
 */
using Vexel.Runtime.Logging;

namespace Vexel.Runtime.Tests.Logging;

public class LogTests
{
    [Fact]
    public async Task A_capture_sees_exactly_the_entries_of_its_own_thread()
    {
        using var capture = LogCapture.Begin();
        Log.Error("Manager 3000 has been registered!");
        Log.Warning("Send event 7 failed!");
        await Support.OwnThread.Run(() => Log.Info("from another thread"));

        // With a level, only its entries come back; without one, both levels do, in logging order.
        Assert.Equal(["Manager 3000 has been registered!"], capture.Messages(LogLevel.Error));
        Assert.Equal(["Manager 3000 has been registered!", "Send event 7 failed!"], capture.Messages());
    }

    [Fact]
    public async Task A_capture_ended_on_another_thread_stops_taking_the_entries_of_the_thread_that_began_it()
    {
        LogCapture? ended = null;
        LogCapture? later = null;
        await Support.OwnThread.Run(() =>
        {
            var capture = LogCapture.Begin();
            Log.Error("before");
            // This thread asserts nothing, so it may be a plain one; the asserting thread above is a task.
            var disposer = new Thread(capture.Dispose);
            disposer.Start();
            // The wait puts the disposal before "after"; otherwise that entry could still land in
            // the capture.
            disposer.Join(Support.OwnThread.Limit);
            Log.Error("after");
            // A second capture on the same thread shows that the first no longer holds it: "next"
            // goes to this one alone.
            later = LogCapture.Begin();
            Log.Error("next");
            later.Dispose();
            ended = capture;
        });

        Assert.Equal(["before"], ended!.Messages());
        Assert.Equal(["next"], later!.Messages());
    }

    [Fact]
    public async Task A_capture_joined_on_another_thread_takes_that_threads_entries_until_left()
    {
        using var capture = LogCapture.Begin();
        Assert.Same(capture, LogCapture.Current);
        Log.Info("here");
        await Support.OwnThread.Run(() =>
        {
            Assert.Null(LogCapture.Current);
            // Disposing what Join returns detaches this thread only, so Current is null again and
            // "left" is not collected.
            using (capture.Join())
            {
                Assert.Same(capture, LogCapture.Current);
                Log.Info("joined");
            }

            Log.Info("left");
            Assert.Null(LogCapture.Current);
        });

        Assert.Equal(["here", "joined"], capture.Messages());
    }

    [Fact]
    public void The_file_sink_appends_formatted_lines_with_the_context_name()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vexel-log-{Guid.NewGuid():N}.log");
        try
        {
            // The sink is disposed before the file is read, so the line has been written out.
            using (var sink = new FileLogSink(path))
            {
                sink.Write(new LogEntry(LogLevel.Warning, "something odd", "RootManager", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
            }

            var line = File.ReadAllText(path).TrimEnd();
            Assert.Equal("03:04:05.000 WARN  something odd [RootManager]", line);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_log_file_and_a_folder_made_for_it_are_readable_by_their_owner_alone()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var root = Directory.CreateTempSubdirectory("vexel-log-mode-").FullName;
        try
        {
            var fresh = Path.Combine(root, "logs", "host.log");
            var older = Path.Combine(root, "older.log");
            File.WriteAllText(older, "from a version that left it readable\n");
            // Set explicitly so that the file starts out readable by others whatever the umask,
            // and the sink has something to tighten.
            File.SetUnixFileMode(older, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            new FileLogSink(fresh).Dispose();
            new FileLogSink(older).Dispose();

            var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(owner, File.GetUnixFileMode(fresh));
            // A folder also needs the execute bit, or its owner could not enter it.
            Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(root, "logs")));
            Assert.Equal(owner, File.GetUnixFileMode(older));
            Assert.Equal("from a version that left it readable\n", File.ReadAllText(older));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
