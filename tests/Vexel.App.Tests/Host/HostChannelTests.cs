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
    private static void WaitForReader(HostLineReader reader) =>
        Assert.True(SpinWait.SpinUntil(() => reader.Closed, TimeSpan.FromSeconds(10)), "the reader thread did not finish");

    [Fact]
    public void Host_lines_are_handed_to_the_bridge_in_order_on_the_main_thread_during_a_frame()
    {
        using var log = LogCapture.Begin();
        using var reader = new HostLineReader(new StringReader("777\n10101#@30\r\n1003\n"));
        var host = new CapturingHost();
        using var world = new World(new SteppingClock());
        HostPlayer.currentActivity = host;
        try
        {
            var pump = new HostChannelPump(reader);
            world.AddSystem(FramePhase.EarlyUpdate, pump);
            new SceneObject("Main").AddComponent<Main>();
            reader.Start();
            WaitForReader(reader);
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

        world.StepFrames(3);
        Assert.Equal(0, pump.Delivered);
        new SceneObject("Main").AddComponent<Main>();
        world.Step();

        Assert.Equal(1, pump.Delivered);
        Assert.Equal(24, world.Time.TargetFrameRate);
    }

    [Fact]
    public void Each_outgoing_message_is_one_line_and_line_breaks_inside_it_are_flattened()
    {
        var output = new StringWriter { NewLine = "\n" };
        var writer = new HostLineWriter(output);

        writer.Call("_ExecuteCommand", "0");
        writer.Call("_ExecuteCommand", "10001#@two\nlines\r\nhere");
        writer.Call("SomethingElse", "dropped");

        Assert.Equal("0\n10001#@two lines here\n", output.ToString());
    }

    [Fact]
    public async Task The_host_command_prints_only_host_lines_on_standard_output_and_traces_to_the_log()
    {
        var app = typeof(HostCommand).Assembly.Location;
        var logFile = Path.Combine(Path.GetTempPath(), $"vexel3d-host-test-{Guid.NewGuid():N}.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { app, "host", "--headless", "--frames", "30", "--log", logFile })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Write("777\n");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the host command did not end");
        }

        Assert.Equal(0, process.ExitCode);
        Assert.Equal("0\n", await stdout);
        Assert.Contains("Vexel3D ExecuteCommand : 777", await stderr);
        Assert.Contains("Vexel3D ExecuteCommand : 777", File.ReadAllText(logFile));
        File.Delete(logFile);
    }

    private sealed class CapturingHost : IHostActivity
    {
        public List<string> Lines { get; } = new();

        public void Call(string methodName, string argument) => Lines.Add(argument);
    }
}
