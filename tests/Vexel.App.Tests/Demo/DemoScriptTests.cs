/*
 * Covers the demo script from text to playback. Parsing either yields timed lines or returns null
 * and adds messages to the caller's error list. The player then runs as a system in a world on a
 * stepping clock, and the test drains the host's queue after each frame to see when each message
 * was sent.
 */
using Vexel.App.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Timing;

namespace Vexel.App.Tests.Demo;

public sealed class DemoScriptTests
{
    [Fact]
    public void A_script_reads_frames_seconds_messages_with_spaces_and_quit_and_skips_comments()
    {
        var errors = new List<string>();

        var script = DemoScript.Parse(["# a comment", "", "3 10101#@30", "0.05s 1003#@{\"name\": \"北京 桥\"}", "  10   quit  "], errors)!;

        Assert.Empty(errors);
        Assert.Collection(
            script.Lines,
            l => Assert.Equal((3L, (double?)null, "10101#@30", false, 3), (l.Frame!.Value, l.Seconds, l.Message, l.Quit, l.LineNumber)),
            l => Assert.Equal(((long?)null, 0.05, "1003#@{\"name\": \"北京 桥\"}", false), (l.Frame, l.Seconds!.Value, l.Message, l.Quit)),
            l => Assert.Equal((10L, true), (l.Frame!.Value, l.Quit)));
    }

    [Theory]
    [InlineData("soon 1003", "script:1: \"soon\" is no frame number (120) or seconds (2.5s).")]
    [InlineData("-1 1003", "script:1: \"-1\" is no frame number (120) or seconds (2.5s).")]
    [InlineData("12", "script:1: a host message (code#@data) or \"quit\" must follow the time.")]
    [InlineData("12 hello#@x", "script:1: \"hello#@x\" is no host message: it must begin with a command code (a whole number), optionally followed by #@ and data.")]
    public void A_faulty_line_is_named_by_its_number_and_nothing_is_played(string line, string error)
    {
        var errors = new List<string>();

        Assert.Null(DemoScript.Parse([line], errors));
        // The whole list is compared, so a faulty line must give exactly one error.
        Assert.Equal([error], errors);
    }

    [Fact]
    public void The_player_sends_each_line_in_the_frame_it_is_due_in_file_order_and_quit_ends_the_run()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock(0.02));
        var host = new DemoHost("http://127.0.0.1:1/VNTP", DemoData.UserJson);
        var script = DemoScript.Parse(["2 701", "0.05s 702", "2 703", "5 quit", "9 704"], [])!;
        var player = new DemoScriptPlayer(script, host);
        world.AddSystem(FramePhase.EarlyUpdate, player);
        var sentByFrame = new List<string>();
        // The bound of 20 frames keeps the test finite if quit is never requested.
        for (var frame = 0; frame < 20 && !world.QuitRequested; frame++)
        {
            world.Step();
            // The queue is emptied after every step, so each message is labelled with the frame
            // that sent it.
            while (host.TryTake(out var message))
            {
                sentByFrame.Add(frame + ":" + message);
            }
        }

        // Game time after frame n is (n + 1) steps of 0.02 s, so 0.05 s is reached in frame 2.
        Assert.Equal(new[] { "2:701", "2:702", "2:703" }, sentByFrame);
        Assert.True(player.QuitReached);
        // Quit falls due in frame 5, so frames 0 to 5 have run, six in all. The line for frame 9
        // is never reached, which leaves three messages sent.
        Assert.Equal(6, world.Time.FrameCount + 1);
        Assert.Equal(3, player.Sent);
        Assert.Contains("Demo script: line 1 at frame 2 sends 701", log.Messages());
    }
}
