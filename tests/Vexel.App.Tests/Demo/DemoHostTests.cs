/*
 * Exercises DemoHost, the host's side of a text dialogue with the module, in which "#@" separates
 * the command number from its arguments. Module messages enter through Call, and the answers wait
 * in a queue with the host's own commands until TryTake hands them out in order. Some tests empty
 * that queue themselves, others let HostChannelPump deliver it to a Main component while a World
 * is stepped by hand, and the key tests drive DemoConsole through injected input. Tests that set
 * the static HostPlayer.currentActivity put it back to null in a finally block, because it would
 * outlive them.
 */
using Vexel.App.Host;
using Vexel.App.Demo;
using Vexel.Runtime.Input;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

public sealed class DemoHostTests
{
    private const string Url = "http://127.0.0.1:5000/VNTP";

    /// <summary>
    /// Pairs a module message with the answer it must get, where null means no answer. In the 1004
    /// rows the first argument is the unit type and the second the project ID: types 2, 1 and 3
    /// lead to commands 2000, 3000 and 4000. Type 0, a type that is no number, and a missing or
    /// empty ID get no answer.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        { "0", "10#@" + Url },
        { "1", "3#@" + DemoData.UserJson },
        { "6", "1000" },
        { "1004#@2#@1001", "2000#@1001" },
        // A tunnel project is opened with its tunnel, as the host knows it.
        { "1004#@1#@1002", "3000#@1002#@3001" },
        { "1004#@3#@1003", "4000#@1003" },
        { "1004#@0#@1004", null },
        { "1004#@2", null },
        { "1004#@x#@1001", null },
        { "1004#@2#@", null },
        { "7#@0", null },
        { "9#@2#@abc", null },
        { "10001#@Load scene GIS failed!", null },
        { "#@0", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_host_answers_each_module_message_as_the_start_up_dialogue_requires(string message, string? answer)
    {
        var host = new DemoHost(Url, DemoData.UserJson);

        Assert.Equal(answer, host.AnswerTo(message));
    }

    /// <summary>
    /// A null notice means the message is not shown to the user. Message 1004 gives a notice
    /// whether or not a scene can be opened: type 0 reports that there is none, type 2 names the
    /// chosen project.
    /// </summary>
    [Theory]
    [InlineData("9#@2#@abc", "Inspection chosen: type 2, ID abc")]
    [InlineData("10001#@Load scene BIMBridge failed!", "Message box: Load scene BIMBridge failed!")]
    [InlineData("10000#@5", "A server request failed with state 5")]
    [InlineData("1004#@0#@1004", "No BIM scene to open for \"0#@1004\" (unit type, then project ID)")]
    [InlineData("1004#@2#@1001", "Project chosen: unit type, then project ID 2#@1001; the host asks for its progress")]
    [InlineData("1005#@102", "Progress summary of organization 102")]
    [InlineData("1005#@0", "Progress summary of organization 0 (all groups)")]
    [InlineData("0", null)]
    [InlineData("7#@2", null)]
    public void Inspections_message_boxes_and_failed_requests_are_shown_to_the_user(string message, string? notice)
    {
        Assert.Equal(notice, DemoHost.NoticeFor(message));
    }

    [Fact]
    public void A_module_message_is_recorded_and_its_answer_waits_in_the_queue()
    {
        var host = new DemoHost(Url, DemoData.UserJson);

        host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "0");
        // A call under another function name is ignored: it is neither counted in Received nor
        // added to the dialogue, which is why both stay at two.
        host.Call("SomethingElse", "1");
        host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "10001#@Load scene GIS failed!");

        Assert.Equal(2, host.Received);
        Assert.Equal(new[] { "0", "10001#@Load scene GIS failed!" }, host.Dialogue.Select(l => l.Text));
        // The answer to "0" is already queued here but adds no dialogue line while it waits, so
        // both lines are the module's.
        Assert.All(host.Dialogue, l => Assert.Equal(DemoDirection.ModuleToHost, l.Direction));
        Assert.Equal("Message box: Load scene GIS failed!", Assert.Single(host.Notices).Text);
        Assert.True(host.TryTake(out var answer));
        Assert.Equal("10#@" + Url, answer);
        Assert.False(host.TryTake(out _));
    }

    [Fact]
    public void The_terrain_key_alternates_hiding_and_showing_the_terrain()
    {
        var host = new DemoHost(Url, DemoData.UserJson);

        // The terrain starts out shown, so the first toggle queues the hiding command with 0 and
        // the second the showing command with 1.
        host.ToggleTerrain();
        host.ToggleTerrain();

        Assert.True(host.TryTake(out var first));
        Assert.True(host.TryTake(out var second));
        Assert.Equal("2001#@0", first);
        Assert.Equal("2001#@1", second);
        Assert.True(host.TerrainShown);
    }

    [Fact]
    public void The_dialogue_keeps_only_its_last_lines()
    {
        var host = new DemoHost(Url, DemoData.UserJson);

        for (var i = 0; i < DemoHost.MAX_LINES + 5; i++)
        {
            host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "7#@" + i);
        }

        Assert.Equal(DemoHost.MAX_LINES, host.Dialogue.Count);
        Assert.Equal("7#@5", host.Dialogue[0].Text);
    }

    [Fact]
    public void SettingServer_reaches_the_bridge_in_the_frame_after_V3DInitialize_not_inside_it()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock());
        var host = new DemoHost(Url, DemoData.UserJson);
        // The host must be in place before Main is added, because Main sends its first message
        // while it is being added.
        HostPlayer.currentActivity = host;
        try
        {
            var pump = new HostChannelPump(host);
            world.AddSystem(FramePhase.EarlyUpdate, pump);
            new SceneObject("Main").AddComponent<Main>();

            // No frame has run yet, so the "0" was sent from within AddComponent. The missing
            // ExecuteCommand line shows that the answer was queued and not handed back inside that
            // call.
            Assert.Equal("0", Assert.Single(host.Dialogue).Text);
            Assert.DoesNotContain(log.Messages(), m => m.StartsWith("Vexel3D ExecuteCommand", StringComparison.Ordinal));

            // The pump runs in EarlyUpdate of this frame and delivers the waiting answer.
            world.Step();

            Assert.Equal(1, pump.Delivered);
            Assert.Contains("Vexel3D ExecuteCommand : 10#@" + Url, log.Messages());
            Assert.Equal(new[] { DemoDirection.ModuleToHost, DemoDirection.HostToModule }, host.Dialogue.Select(l => l.Direction));
        }
        finally
        {
            HostPlayer.currentActivity = null;
        }
    }

    [Fact]
    public void Before_the_server_listens_SettingServer_waits_and_nothing_queued_after_it_overtakes_it()
    {
        // Without a server address the host cannot form its answer to "0", so the queue has to
        // hold a place for it.
        var host = new DemoHost(null, DemoData.UserJson);

        host.Send("2001#@0");
        host.Call(APIManager.EXECUTE_COMMAND_FUNCTION_NAME, "0");
        host.Send("1003");

        // What was queued before the question may go; SettingServer and what follows it wait.
        Assert.Equal(1, host.Pending);
        Assert.True(host.AwaitingServer);
        Assert.True(host.TryTake(out var before));
        Assert.Equal("2001#@0", before);
        // Pending counts only what may be taken now: 1 at first although three entries are queued,
        // 0 here with two held back, and 2 once the server is named.
        Assert.Equal(0, host.Pending);
        Assert.False(host.TryTake(out _));
        // A direct question gets null as well until the address is known.
        Assert.Null(host.AnswerTo("0"));

        host.ServerReady(Url);

        Assert.False(host.AwaitingServer);
        Assert.Equal(2, host.Pending);
        Assert.True(host.TryTake(out var setting));
        Assert.True(host.TryTake(out var after));
        // SettingServer fills the place it was given when "0" arrived, so it still comes before
        // "1003", which was sent later.
        Assert.Equal(new[] { "10#@" + Url, "1003" }, new[] { setting, after });
        Assert.False(host.TryTake(out _));
        Assert.Equal("10#@" + Url, host.AnswerTo("0"));
    }

    [Fact]
    public void The_pump_hands_SettingServer_over_in_the_frame_the_server_is_named_and_not_before()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock());
        var host = new DemoHost(null, DemoData.UserJson);
        HostPlayer.currentActivity = host;
        try
        {
            var pump = new HostChannelPump(host);
            world.AddSystem(FramePhase.EarlyUpdate, pump);
            new SceneObject("Main").AddComponent<Main>();

            // The pump runs in each of these frames but finds nothing it may take, since the only
            // entry is waiting for the server.
            world.StepFrames(3);

            Assert.Equal(0, pump.Delivered);
            Assert.DoesNotContain(log.Messages(), m => m.StartsWith("Vexel3D ExecuteCommand", StringComparison.Ordinal));

            // Naming the server only releases the entry; the delivery needs the next step.
            host.ServerReady(Url);
            world.Step();

            Assert.Equal(1, pump.Delivered);
            Assert.Contains("Vexel3D ExecuteCommand : 10#@" + Url, log.Messages());
        }
        finally
        {
            HostPlayer.currentActivity = null;
        }
    }

    [Fact]
    public void Messages_queued_before_the_module_exists_wait_for_its_bridge()
    {
        using var log = LogCapture.Begin();
        using var world = new World(new SteppingClock());
        var host = new DemoHost(Url, DemoData.UserJson);
        var pump = new HostChannelPump(host);
        world.AddSystem(FramePhase.EarlyUpdate, pump);
        // The command is queued while no module exists to receive it. It must survive the three
        // frames below and take effect when Main appears.
        host.Send(APICommand.SetTargetFPS, "24");

        world.StepFrames(3);
        Assert.Equal(0, pump.Delivered);
        new SceneObject("Main").AddComponent<Main>();
        world.Step();

        Assert.Equal(1, pump.Delivered);
        // The changed frame rate proves that the module carried the command out, beyond the pump
        // merely counting it.
        Assert.Equal(24, world.Time.TargetFrameRate);
    }

    [Fact]
    public void Keys_send_host_commands_and_the_console_line_sends_what_is_typed()
    {
        using var world = new World(new SteppingClock());
        var input = new InjectedInputSource();
        InputSystem.Install(world, input);
        var host = new DemoHost(Url, DemoData.UserJson);
        var console = new SceneObject("Demo Host").AddComponent<DemoConsole>();
        console.Host = host;

        // With the line closed, G sends "1003", O sends the organization tree, and Enter opens the
        // line for typing.
        Press(world, input, KeyCode.G);
        Press(world, input, KeyCode.O);
        Press(world, input, KeyCode.Enter);
        Assert.True(console.Editing);
        input.Type("1003#@");
        world.Step();
        input.Type("xg");
        Press(world, input, KeyCode.Backspace);
        Press(world, input, KeyCode.Enter);
        // The back quote opens the line too. Escape then closes it and drops the "7777", which
        // must not show up among the sent messages.
        Press(world, input, KeyCode.BackQuote);
        input.Type("7777");
        Press(world, input, KeyCode.Escape);

        var sent = new List<string>();
        while (host.TryTake(out var message))
        {
            sent.Add(message);
        }

        Assert.Equal(new[] { "1003", "9000#@" + host.Organization.Json, "1003#@x" }, sent);
        Assert.False(console.Editing);
    }

    [Fact]
    public void Quick_taps_each_count_once_and_letters_typed_into_the_line_reach_no_scene_key()
    {
        using var world = new World(new SteppingClock());
        var input = new InjectedInputSource();
        InputSystem.Install(world, input);
        var host = new DemoHost(Url, DemoData.UserJson) { FocusProjects = [1001] };
        var console = new SceneObject("Demo Host").AddComponent<DemoConsole>();
        console.Host = host;
        console.BridgeKeys = new SceneObject("Demo Bridge Keys").AddComponent<DemoBridgeKeys>();
        console.BridgeKeys.Host = host;

        // Every key is pressed and released between two frames, as a quick tap in a window is.
        input.Tap(KeyCode.F);
        world.Step();
        input.Tap(KeyCode.Enter);
        world.Step();
        Assert.True(console.Editing);
        // These letters arrive both as key taps and as typed text. G would send "1003" if the line
        // were closed, so the single message "e1gcu" shows that the open line keeps them from
        // acting as commands.
        foreach (var (key, text) in new[] { (KeyCode.E, "e"), (KeyCode.Alpha1, "1"), (KeyCode.G, "g"), (KeyCode.C, "c"), (KeyCode.U, "u") })
        {
            input.Tap(key);
            input.Type(text);
            world.Step();
        }

        input.Tap(KeyCode.Enter);
        world.Step();
        // Enter has sent and closed the line, so G acts as a command key again and adds the final
        // "1003".
        input.Tap(KeyCode.G);
        world.Step();

        var sent = new List<string>();
        while (host.TryTake(out var message))
        {
            sent.Add(message);
        }

        Assert.Equal(new[] { "1001#@1001", "e1gcu", "1003" }, sent);
        Assert.False(console.Editing);
    }

    [Fact]
    public void F1_hides_and_shows_the_dialogue_panel_without_sending_anything()
    {
        using var world = new World(new SteppingClock());
        var input = new InjectedInputSource();
        InputSystem.Install(world, input);
        var host = new DemoHost(Url, DemoData.UserJson);
        var console = new SceneObject("Demo Host").AddComponent<DemoConsole>();
        console.Host = host;

        Press(world, input, KeyCode.F1);
        Assert.False(console.PanelShown);
        Press(world, input, KeyCode.F1);

        Assert.True(console.PanelShown);
        // Function keys must leave the queue alone: an entry here would be delivered to the
        // module.
        Assert.Equal(0, host.Pending);
    }

    /// <summary>One frame with the key down, one with it up again.</summary>
    private static void Press(World world, InjectedInputSource input, KeyCode key)
    {
        input.KeyDown(key);
        world.Step();
        input.KeyUp(key);
        world.Step();
    }
}
