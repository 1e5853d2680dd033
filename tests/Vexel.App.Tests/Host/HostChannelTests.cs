/*
 * Tests the line channel between a host and the module, in process and as a real child process.
 * Inbound text goes from HostLineReader's queue through HostChannelPump, a system stepped with the
 * world, to the bridge that the Main component brings; outbound messages go through
 * HostLineWriter, one line each. The in-process tests feed strings and step the world by hand, so
 * the reader must have finished before a step is judged. The process tests check exit codes,
 * standard output and the log, also with a standard descriptor closed by the shell.
 */
using System.Diagnostics;
using Vexel.App.Commands;
using Vexel.App.Host;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.App.Tests.Host;

public sealed class HostChannelTests
{
    /// <summary>
    /// Once Closed is true the whole input is queued, so the next world step has a known result.
    /// Without this wait the reader thread would race the step; after 10 s the test fails instead
    /// of hanging.
    /// </summary>
    private static void WaitForReader(HostLineReader reader) =>
        Assert.True(SpinWait.SpinUntil(() => reader.Closed, TimeSpan.FromSeconds(10)), "the reader thread did not finish");

    [Fact]
    public void Host_lines_are_handed_to_the_bridge_in_order_on_the_main_thread_during_a_frame()
    {
        using var log = LogCapture.Begin();
        // The second line ends in \r\n and the others in \n; the bridge must get all three without
        // a trace of the line ending.
        using var reader = new HostLineReader(new StringReader("777\n10101#@30\r\n1003\n"));
        var host = new CapturingHost();
        using var world = new World(new SteppingClock());
        // This is static state, set before Main is added so that the module's opening "0" is
        // captured, and cleared in the finally block so that it does not leak into other tests.
        HostPlayer.currentActivity = host;
        try
        {
            var pump = new HostChannelPump(reader);
            world.AddSystem(FramePhase.EarlyUpdate, pump);
            new SceneObject("Main").AddComponent<Main>();
            reader.Start();
            WaitForReader(reader);
            // The reader has finished, yet nothing has been executed: reading only queues, and the
            // lines are carried out by the step, on the thread that calls it.
            Assert.DoesNotContain(log.Messages(), m => m.StartsWith("Vexel3D ExecuteCommand", StringComparison.Ordinal));

            world.Step();

            Assert.Equal(3, pump.Delivered);
            Assert.Equal(
                new[] { "Vexel3D ExecuteCommand : 777", "Vexel3D ExecuteCommand : 10101#@30", "Vexel3D ExecuteCommand : 1003" },
                log.Messages().Where(m => m.StartsWith("Vexel3D ExecuteCommand", StringComparison.Ordinal)));
            Assert.Equal(30, world.Time.TargetFrameRate);
            Assert.Equal(new[] { "0" }, host.Lines);
        }
        finally
        {
            HostPlayer.currentActivity = null;
        }
    }

    [Fact]
    public void Lines_that_arrive_before_the_bridge_exists_wait_for_it()
    {
        using var log = LogCapture.Begin();
        using var reader = new HostLineReader(new StringReader("10101#@24\n"));
        using var world = new World(new SteppingClock());
        var pump = new HostChannelPump(reader);
        world.AddSystem(FramePhase.EarlyUpdate, pump);
        reader.Start();
        WaitForReader(reader);

        // With no Main there is no bridge, so three frames deliver nothing and must leave the line
        // in the queue rather than drop it.
        world.StepFrames(3);
        Assert.Equal(0, pump.Delivered);
        new SceneObject("Main").AddComponent<Main>();
        world.Step();

        Assert.Equal(1, pump.Delivered);
        Assert.Equal(24, world.Time.TargetFrameRate);
    }

    /// <summary>
    /// The cap is inclusive: with 10, a line of 10 characters is kept and one of 11 is dropped. \n,
    /// \r\n and a lone \r each end a line, a last line needs no ending, and empty lines are queued
    /// as empty strings. In the third case, "one", 40 y's, "two" and "three" give three queued
    /// lines and one error naming 40.
    /// </summary>
    public static TheoryData<string, string[], string[]> LinesAroundTheCap() => new()
    {
        // Input (cap 10 characters), lines queued, errors logged.
        { "short\n" + new string('x', 25) + "\nnext\n", ["short", "next"], ["25"] },
        { new string('a', 10) + "\n" + new string('b', 11) + "\n", [new string('a', 10)], ["11"] },
        { "one\r\n" + new string('y', 40) + "\r\ntwo\rthree", ["one", "two", "three"], ["40"] },
        { "first\n" + new string('z', 30), ["first"], ["30"] },
        { new string('q', 12) + "\n" + new string('r', 13) + "\nend\n", ["end"], ["12", "13"] },
        { "\n\nx\n", ["", "", "x"], [] },
    };

    [Theory]
    [MemberData(nameof(LinesAroundTheCap))]
    public void A_host_line_over_the_cap_is_dropped_with_one_error_naming_its_length_and_reading_goes_on(string input, string[] lines, string[] droppedLengths)
    {
        using var log = LogCapture.Begin();
        using var reader = new HostLineReader(new StringReader(input), maxLineChars: 10);
        // Reads on the test's own thread, without Start, so the queue is complete before the first
        // TryTake.
        reader.ReadToEnd();

        var queued = new List<string>();
        while (reader.TryTake(out var line))
        {
            queued.Add(line);
        }

        Assert.Equal(lines, queued);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(droppedLengths.Length, errors.Count);
        for (var i = 0; i < errors.Count; i++)
        {
            // The full length of the line is reported, not the part that fits: 25 x's are logged
            // as 25, although the cap is 10.
            Assert.Equal($"A host line of {droppedLengths[i]} characters was dropped: a host line holds at most 10 characters.", errors[i]);
        }
    }

    [Fact]
    public void The_standard_cap_keeps_a_line_of_its_length_and_drops_a_longer_one()
    {
        using var log = LogCapture.Begin();
        // The prefix "9000#@" takes 6 characters, so the line is exactly MAX_LINE_CHARS long; the
        // extra "n" below makes its copy one too long.
        var longest = "9000#@" + new string('n', HostLineReader.MAX_LINE_CHARS - 6);
        using var reader = new HostLineReader(new StringReader(longest + "\n" + longest + "n\n1003\n"));
        reader.ReadToEnd();

        Assert.True(reader.TryTake(out var first));
        Assert.Equal(longest.Length, first.Length);
        Assert.True(reader.TryTake(out var second));
        Assert.Equal("1003", second);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($" {HostLineReader.MAX_LINE_CHARS + 1} characters", StringComparison.Ordinal));
    }

    [Fact]
    public void An_output_the_host_has_closed_is_warned_about_once_and_later_messages_are_dropped()
    {
        using var log = LogCapture.Begin();
        var output = new ClosedWriter();
        var writer = new HostLineWriter(output);

        writer.Call("_ExecuteCommand", "0");
        writer.Call("_ExecuteCommand", "6");
        writer.Call("_ExecuteCommand", "7#@0");

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("Host channel output failed: Broken pipe", warning, StringComparison.Ordinal);
        // Three calls but one attempt: after the first IOException the writer no longer touches
        // the output.
        Assert.Equal(1, output.Writes);
    }

    [Fact]
    public void Each_outgoing_message_is_one_line_and_line_breaks_inside_it_are_flattened()
    {
        // A fixed NewLine keeps the expected text the same on every platform.
        var output = new StringWriter { NewLine = "\n" };
        var writer = new HostLineWriter(output);

        writer.Call("_ExecuteCommand", "0");
        // \n and \r\n each become a single space, because a raw break would reach the host as two
        // messages.
        writer.Call("_ExecuteCommand", "10001#@two\nlines\r\nhere");
        // Only calls named _ExecuteCommand are expected on the output; this one must leave no
        // line.
        writer.Call("SomethingElse", "dropped");

        Assert.Equal("0\n10001#@two lines here\n", output.ToString());
    }

    [Fact]
    public async Task The_host_command_prints_only_host_lines_on_standard_output_and_traces_to_the_log()
    {
        var logFile = Path.Combine(Path.GetTempPath(), $"vexel3d-host-test-{Guid.NewGuid():N}.log");
        var start = new ProcessStartInfo("dotnet");
        foreach (var arg in new[] { typeof(HostCommand).Assembly.Location, "host", "--headless", "--frames", "30", "--log", logFile })
        {
            start.ArgumentList.Add(arg);
        }

        var (exitCode, stdout, stderr) = await AppProcess.Run(start, "777\n", "the host command");

        Assert.Equal(0, exitCode);
        // An exact match, so a single log line straying onto standard output fails the test; the
        // trace is looked for on standard error and in the file.
        Assert.Equal("0\n", stdout);
        Assert.Contains("Vexel3D ExecuteCommand : 777", stderr);
        Assert.Contains("Vexel3D ExecuteCommand : 777", File.ReadAllText(logFile));
        File.Delete(logFile);
    }

    [Fact]
    public async Task The_host_command_ends_when_standard_input_is_closed_before_it_starts()
    {
        // "<&-" closes descriptor 0; the runtime then opens descriptors of its own and one of them may take 0.
        var logFile = Path.Combine(Path.GetTempPath(), $"vexel3d-host-closed-{Guid.NewGuid():N}.log");
        // No --frames is given, so the closed input has to end the process, not a frame count.
        var start = HostUnderShell("--headless", logFile, "<&-");

        var (exitCode, stdout, stderr) = await AppProcess.Run(start, input: null, "the host command with standard input closed");

        Assert.Equal(0, exitCode);
        Assert.Equal("0\n", stdout);
        Assert.Contains("Standard input is closed", stderr);
        File.Delete(logFile);
    }

    [Fact]
    public async Task The_host_command_names_a_closed_standard_output_in_one_line_and_ends()
    {
        // ">&-" closes descriptor 1; the log file (or the runtime) then takes the number, so writes would land there.
        var logFile = Path.Combine(Path.GetTempPath(), $"vexel3d-host-no-output-{Guid.NewGuid():N}.log");
        var start = HostUnderShell("--headless --frames 30", logFile, ">&-");

        var (exitCode, _, stderr) = await AppProcess.Run(start, "777\n", "the host command with standard output closed");
        var logged = File.ReadAllText(logFile);
        File.Delete(logFile);

        Assert.Equal(1, exitCode);
        // Exactly one ERROR line may appear, so the closed output must not be reported again for
        // later messages.
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.Contains("Host channel: standard output is closed", line, StringComparison.Ordinal);
        Assert.Contains("Host channel: standard output is closed", logged, StringComparison.Ordinal);
        Assert.DoesNotContain("Access to the path is denied", stderr + logged, StringComparison.Ordinal);
        Assert.DoesNotContain("ExecuteCommand : 777", logged, StringComparison.Ordinal);
    }

    /// <summary>The host command started by a shell that first applies <paramref name="redirection"/> to its descriptors.</summary>
    private static ProcessStartInfo HostUnderShell(string options, string logFile, string redirection)
    {
        var start = new ProcessStartInfo("/bin/sh");
        // With sh -c, the arguments after the script become $0 and $1, so the quoted paths may
        // hold spaces; options and redirection are pasted in as shell text. exec replaces the
        // shell, so the exit code is that of dotnet.
        foreach (var arg in new[] { "-c", "exec dotnet \"$0\" host " + options + " --log \"$1\" " + redirection, typeof(HostCommand).Assembly.Location, logFile })
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>An output whose reader has gone: every write fails as a closed pipe does.</summary>
    private sealed class ClosedWriter : StringWriter
    {
        public int Writes { get; private set; }

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so failed attempts are included.
            Writes++;
            throw new IOException("Broken pipe");
        }
    }

    /// <summary>
    /// Keeps the arguments in call order and ignores the method name.
    /// </summary>
    private sealed class CapturingHost : IHostActivity
    {
        public List<string> Lines { get; } = new();

        public void Call(string methodName, string argument) => Lines.Add(argument);
    }
}
