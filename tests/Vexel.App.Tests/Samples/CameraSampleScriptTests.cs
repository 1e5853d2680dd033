/*
 * Checks the text scripts that stand in for a user's input in the camera sample. InputScript.Parse
 * turns lines of the form "frame action arguments" into steps ordered by frame, or returns null
 * with an error that names the line. The last test installs such a script with InputScriptPlayer
 * and steps a world with a NullRenderBackend, so parser, player and camera control are covered
 * together without a window.
 */
using System.Numerics;
using Vexel.App.Samples;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.App.Tests.Samples;

public sealed class CameraSampleScriptTests
{
    [Fact]
    public void A_drag_becomes_a_press_one_move_per_frame_and_a_release_after_them()
    {
        // The drag covers 60 pixels in 3 frames, so it moves 20 a frame: x is 100 at the press in
        // frame 10, then 120, 140 and 160 in frames 11 to 13. The release comes in frame 14, after
        // the last move. The key is pressed in frame 12 and released one frame later, and within a
        // frame the steps keep the order of their lines.
        var script = InputScript.Parse("# pan\n10 drag 0 100 50 160 50 3\n\n12 key Z  # in the middle\n30 quit\n", out var error);

        Assert.Null(error);
        Assert.Equal(
            new InputScript.Step[]
            {
                new InputScript.Step.Move(10, new Vector2(100f, 50f)),
                new InputScript.Step.Button(10, 0, true),
                new InputScript.Step.Move(11, new Vector2(120f, 50f)),
                new InputScript.Step.Move(12, new Vector2(140f, 50f)),
                new InputScript.Step.Key(12, KeyCode.Z, true),
                new InputScript.Step.Move(13, new Vector2(160f, 50f)),
                new InputScript.Step.Key(13, KeyCode.Z, false),
                new InputScript.Step.Button(14, 0, false),
                new InputScript.Step.Quit(30),
            },
            script!.Steps);
    }

    [Theory]
    [InlineData("10 drag 0 1 2 3", "line 1")]
    [InlineData("\n-1 quit", "line 2")]
    [InlineData("5 press 7", "line 1")]
    [InlineData("5 key NoSuchKey", "line 1")]
    [InlineData("5 scroll lots", "line 1")]
    [InlineData("later quit", "line 1")]
    [InlineData("5 jump", "line 1")]
    public void A_line_that_cannot_be_read_is_named_by_its_number(string text, string where)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.StartsWith(where + ":", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scripted_pan_rotate_and_zoom_flight_move_the_sample_camera_headless()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock());
        var pipeline = RenderPipeline.Install(world, new NullRenderBackend());
        CameraSample.Build(world, pipeline);
        var script = InputScript.Parse(
            "5 drag 0 800 360 500 360 10\n40 drag 1 500 360 750 360 10\n80 key Z\n", out _)!;
        InputScriptPlayer.Install(world, pipeline, script);
        var camera = Camera.Main!;

        // The frame counts follow the script: 4 frames end before the first drag at 5; 36 more
        // reach frame 40, well after its release at 16; another 40 take in the second drag,
        // released at 51; the last 150 leave time for the key at 80 and the zoom flight it starts.
        world.StepFrames(4);
        var start = camera.Transform.Position;
        world.StepFrames(36);
        var panned = camera.Transform.Position;
        world.StepFrames(40);
        var yaw = camera.GetComponent<TBGisRoaming>()!.IdealYaw;
        world.StepFrames(150);

        // Dragging the ground 300 pixels left moves the camera right; 250 pixels with the secondary button turn it 50 degrees.
        Assert.Equal(new Vector3(0f, 140f, -260f), start);
        Assert.True(panned.X > 100f && MathF.Abs(panned.Z - start.Z) < 1f, panned.ToString());
        // 250 pixels for 50 degrees is 0.2 degrees a pixel, compared to three decimals.
        Assert.Equal(50f, yaw, 3);
        Assert.Contains(log.Messages(LogLevel.Information), m => m.StartsWith("Camera sample: zoom flight to Block A1 finished", StringComparison.Ordinal));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
