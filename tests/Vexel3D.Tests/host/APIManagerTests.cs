/*
 * Exercises the bridge that turns host messages into module events and module events into host
 * messages. Incoming text goes through ExecuteCommand, is split into a numeric code and data at
 * the first #@, and the Recorder shows which events came out; outgoing records are sent as
 * SendCommand events and read back from the fake host's message list. The log is the third output,
 * checked for traces and errors. The constructor starts the module first, then attaches the
 * recorder and clears the log, so tests see only what they cause. Host messages are not cleared
 * there, so the startup announcement stays in that list.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;

namespace Vexel3D.Tests;

public sealed class APIManagerTests : IDisposable
{
    private readonly ModuleWorld _module = new(startModule: true);
    private readonly Recorder _events;

    public APIManagerTests()
    {
        // The recorder is attached after the module has started, so events of the startup itself
        // are not in Received.
        _events = new SceneObject("Recorder").AddComponent<Recorder>();
        _events.HearAll();
        _module.Log.Clear();
    }

    public void Dispose() => _module.Dispose();

    private APIManager Bridge => _module.Bridge;

    private IReadOnlyList<string> Errors => _module.Log.Messages(LogLevel.Error);

    /// <summary>
    /// The host list is read without clearing it, because the announcement is made while the
    /// constructor starts the module. It is one call of _ExecuteCommand with the argument 0.
    /// </summary>
    [Fact]
    public void The_bridge_announces_itself_to_the_host_once_while_it_is_created()
    {
        Assert.Equal(new[] { "0" }, _module.Host.Messages);
        Assert.Equal(new[] { "_ExecuteCommand" }, _module.Host.Methods);
        Assert.Equal("RootManager", Bridge.SceneObject.Name);
    }

    [Theory]
    [InlineData("1003")]
    [InlineData("1003#@")]
    [InlineData("1003#@anything")]
    public void BackToGis_runs_with_or_without_data_and_resets_the_scenes_closes_the_chart_and_loads_the_overview_in_order(string message)
    {
        Bridge.ExecuteCommand(message);

        // The managers answer some of them with events of their own (the bridge closes its view); those are theirs.
        var sent = new[] { QEventID.ResetBeam, QEventID.ResetBridge, QEventID.ResetTunnel, QEventID.ResetMinimap, QEventID.CloseOrganizationView, QEventID.LoadGIS }.Select(e => (int)e).ToArray();
        // Filtering by the six expected ids keeps arrival order and repeats, so a missing, doubled
        // or swapped event fails the test even with other events in between.
        Assert.Equal(sent, _events.Ids.Where(sent.Contains));
        Assert.Equal(6, _events.Ids.Count(sent.Contains));
    }

    [Theory]
    [InlineData("1003", true, APICommand.BackToGis, "")]
    [InlineData("1003#@", true, APICommand.BackToGis, "")]
    [InlineData("2000#@12#@5", true, APICommand.BridgeProgress, "12#@5")]
    [InlineData(" 42 #@x", true, (APICommand)42, "x")]
    [InlineData("#@1003", false, APICommand.V3DInitialize, "")]
    [InlineData("abc#@1", false, APICommand.V3DInitialize, "")]
    [InlineData("99999999999#@1", false, APICommand.V3DInitialize, "")]
    [InlineData("", false, APICommand.V3DInitialize, "")]
    public void Messages_split_at_their_first_separator_unless_it_opens_the_message(string message, bool ok, APICommand command, string data)
    {
        Assert.Equal(ok, Bridge.SplitMessage(message, out var parsed, out var dataStr));
        Assert.Equal(command, parsed);
        Assert.Equal(data, dataStr);
    }

    [Fact]
    public void Host_text_reaches_the_log_escaped_and_cut_and_reaches_the_module_unchanged()
    {
        // Control sequences, a right-to-left override and bulk: none may forge, hide or swell a log entry.
        var data = "12\u001b[2J\u202Eevil" + new string('x', 100_000);

        Bridge.ExecuteCommand("2000#@" + data);

        // The event must carry the raw text at full length; escaping and cutting apply to the
        // trace alone.
        Assert.Equal(((int)QEventID.SceneTransfer, (object?)data), _events.Received[^1]);
        var trace = Assert.Single(_module.Log.Messages(), m => m.StartsWith("Vexel3D ExecuteCommand : ", StringComparison.Ordinal));
        Assert.StartsWith("Vexel3D ExecuteCommand : 2000#@12\\x1B[2J\\u202Eevilxxx", trace);
        Assert.DoesNotContain('\u001b', trace);
        Assert.DoesNotContain('\u202E', trace);
        Assert.EndsWith(" more characters]", trace);
        Assert.True(trace.Length < 5000, "the trace holds " + trace.Length + " characters");
    }

    [Fact]
    public void Outgoing_text_reaches_the_host_unchanged_and_the_log_escaped()
    {
        // Removes the startup announcement, so the list compared below holds just this send.
        _module.Host.Messages.Clear();

        _events.SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.ShowMessageBox, "line\nforged\u001b]0;title\u0007"));

        Assert.Equal(new[] { "10001#@line\nforged\u001b]0;title\u0007" }, _module.Host.Messages);
        Assert.Contains("Vexel3D SendCommand : 10001#@line\\nforged\\x1B]0;title\\x07", _module.Log.Messages());
    }

    [Fact]
    public void A_message_opening_with_the_separator_fails_to_parse_and_runs_nothing()
    {
        // The text after the separator is the valid code 1003, yet it must not be taken as a
        // command: the parse fails with a single error.
        Bridge.ExecuteCommand("#@1003");

        Assert.Empty(_events.Received);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_message_is_logged(string? message)
    {
        Bridge.ExecuteCommand(message);

        Assert.Equal(new[] { "ExecuteCommand received null message!" }, Errors);
    }

    [Fact]
    public void A_code_without_listeners_is_ignored_with_only_the_trace_line()
    {
        // 777 parses as a number, so it counts as neither a parse failure nor an error; it simply
        // leads to no event.
        Bridge.ExecuteCommand("777");

        Assert.Equal(new[] { "Vexel3D ExecuteCommand : 777" }, _module.Log.Messages());
        Assert.Empty(_events.Received);
    }

    [Fact]
    public void A_progress_command_transfers_the_data_still_joined_and_leaves_the_overview_to_the_GIS_manager()
    {
        Bridge.ExecuteCommand("2000#@12#@5");

        // Project 12 is unknown: the GIS manager refuses it, and nothing closed the overview beforehand.
        Assert.Equal(
            new[] { ((int)QEventID.SceneTransfer, (object?)"12#@5") },
            _events.Received.Where(r => r.Id is (int)QEventID.ResetGIS or (int)QEventID.CloseGisView or (int)QEventID.SceneTransfer));
    }

    public static TheoryData<string, int, object?> Forwarded => new()
    {
        { "3#@{\"userid\":\"u\"}", (int)QEventID.SetUserData, "{\"userid\":\"u\"}" },
        { "2#@GIS#@extra", (int)QEventID.ChangeScene, "GIS" },
        { "8#@whatever", (int)QEventIDCamera.ResetCamera, null },
        { "10#@http://127.0.0.1:5000/VNTP", (int)QEventID.SystemInitialize, "http://127.0.0.1:5000/VNTP" },
        { "1000", (int)QEventID.DynamicSceneLoad, null },
        { "1001#@17", (int)QEventID.SendPosition2Camera, "17" },
        { "3000#@12", (int)QEventID.SceneTransfer, "12" },
        { "4000#@12", (int)QEventID.SceneTransfer, "12" },
        { "2001#@0", (int)QEventID.ShowTerrain, 0 },
        { "2001#@3", (int)QEventID.ShowTerrain, 3 },
        { "2002#@88", (int)QEventID.SearchUnitBridge, "88" },
        { "2003#@1", (int)QEventID.ShowCompleteModel, "1" },
        { "3001#@2", (int)QEventID.TunnelCameraSwitch, "2" },
        { "20000#@0", (int)QEventID.ShowProgressLegend, "0" },
        { "20001#@8#@1", (int)QEventID.ProgressFilter, "8#@1" },
        { "10100#@1920#@1080", (int)QEventIDCamera.ChangeScreenResolution, new Vector2(1920, 1080) },
        { "10100#@800#@600#@1", (int)QEventIDCamera.ChangeScreenResolution, new Vector2(800, 600) },
    };

    /// <summary>
    /// Openings of errors that the GIS handlers may log in these tests; they are matched as
    /// prefixes, so any text after them is tolerated.
    /// </summary>
    private static readonly string[] BeforeGisData = ["Config is null!", "TagData is null!", "Project data is not found! "];

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Incoming_commands_become_their_events(string message, int eventId, object? body)
    {
        Bridge.ExecuteCommand(message);

        // The bridge forwards without complaint; the camera and GIS handlers themselves report events that come before
        // any camera configuration, GIS configuration or project list.
        Assert.Equal((eventId, body), _events.Received.Last());
        // Fails on an error that is neither the camera configuration one, matched by its ending,
        // nor one of the BeforeGisData prefixes.
        Assert.DoesNotContain(Errors, e => !e.EndsWith("Need set camera config first.", StringComparison.Ordinal) && !BeforeGisData.Any(e.StartsWith));
    }

    // The organization manager acts on these at once (a tree opens the organization scene; a refresh before any tree
    // is refused), so the forwarded event is among what is heard rather than last, and errors may follow.
    [Theory]
    [InlineData("9000#@{\"id\":1}", (int)QEventID.InitOrganization, "{\"id\":1}")]
    [InlineData("9001#@{\"id\":2}", (int)QEventID.RefreshOrganizationData, "{\"id\":2}")]
    public void Organization_commands_become_their_events(string message, int eventId, string body)
    {
        Bridge.ExecuteCommand(message);

        Assert.Contains((eventId, (object?)body), _events.Received);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    public void SetCameraControlEnabled_reads_the_six_flag_texts(string text, bool enabled)
    {
        Bridge.ExecuteCommand("1002#@" + text);

        // Single also proves that no second event went out, and the body must be a real bool, not
        // the text.
        Assert.Equal(((int)QEventIDCamera.SetCameraControlEnabled, (object?)enabled), Assert.Single(_events.Received));
    }

    /// <summary>
    /// The texts are matched exactly. bool.TryParse would accept TRUE, and int parsing would accept
    /// a 1 with a leading blank, so replacing the check with either would break these cases.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("TRUE")]
    [InlineData(" 1")]
    public void SetCameraControlEnabled_refuses_other_texts_and_sends_nothing(string text)
    {
        Bridge.ExecuteCommand("1002#@" + text);

        Assert.Empty(_events.Received);
        Assert.Equal(new[] { "SetCameraControlEnabled can not parse to bool. " + text }, Errors);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("2000")]
    [InlineData("2002")]
    [InlineData("3000")]
    [InlineData("4000")]
    public void Commands_that_need_data_log_and_send_nothing_without_it(string code)
    {
        // A bare code and a code with an empty data part must behave alike, hence one identical
        // error from each call.
        Bridge.ExecuteCommand(code);
        Bridge.ExecuteCommand(code + "#@");

        Assert.Empty(_events.Received);
        Assert.Equal(new[] { "Data is null!", "Data is null!" }, Errors);
    }

    /// <summary>
    /// A null error means the message is refused silently: a width or height that is not a number
    /// sends no event and logs nothing, whereas too few fields, missing data or a bad terrain value
    /// are logged.
    /// </summary>
    [Theory]
    [InlineData("10100#@1920", "Resolution data length must be greater than 2!")]
    [InlineData("10100", "Data is null!")]
    [InlineData("10100#@1920#@x", null)]
    [InlineData("10100#@x#@1080", null)]
    [InlineData("2001#@x", "ShowTerrain can not parse to int. x")]
    [InlineData("2001", "ShowTerrain can not parse to int. ")]
    public void Checked_commands_refuse_bad_data(string message, string? error)
    {
        Bridge.ExecuteCommand(message);

        Assert.Empty(_events.Received);
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, Errors);
    }

    [Theory]
    [InlineData("-1", "FPS must be greater or equal than 0")]
    [InlineData("fast", "Can not parse to int. fast")]
    [InlineData("", "Data is null!")]
    public void SetTargetFPS_refuses_bad_values_and_keeps_the_rate(string data, string error)
    {
        // The rate is static and outlives a test, so a known value is set first; 45 still standing
        // afterwards shows that the refused value was not applied.
        Vexel.Runtime.Timing.Time.TargetFrameRate = 45;

        Bridge.ExecuteCommand("10101#@" + data);

        Assert.Equal(45, Vexel.Runtime.Timing.Time.TargetFrameRate);
        Assert.Equal(new[] { error }, Errors);
    }

    /// <summary>
    /// 0 is the lowest rate accepted; -1 is refused in the test above.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("0", 0)]
    public void SetTargetFPS_sets_the_target_frame_rate(string data, int fps)
    {
        Bridge.ExecuteCommand("10101#@" + data);

        Assert.Equal(fps, Vexel.Runtime.Timing.Time.TargetFrameRate);
    }

    [Fact]
    public void CaptureAllKeyboardInput_is_accepted_without_effect()
    {
        Bridge.ExecuteCommand("10200#@x");

        Assert.Empty(_events.Received);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ChangeScene_still_has_no_listener_in_the_module()
    {
        // A second module is needed because the recorder of this class listens to every event and
        // would itself count as a listener. Here nobody hears ChangeScene, event 5000, so the send
        // is reported as failed.
        using var module = new ModuleWorld(startModule: true);

        module.Bridge.ExecuteCommand("2#@GIS");

        Assert.Equal(new[] { "Send event 5000 failed!" }, module.Log.Messages(LogLevel.Warning));
    }

    public static TheoryData<APICommand, object?, string> Outgoing => new()
    {
        { APICommand.InitializeSuccees, null, "1" },
        { APICommand.ShowMessageBox, "Load scene GIS failed!", "10001#@Load scene GIS failed!" },
        { APICommand.Inspection, "2#@abc", "9#@2#@abc" },
        { APICommand.EnterSecondScene, 2, "7#@2" },
        { APICommand.OnRequestFailed, -3L, "10000#@-3" },
        { APICommand.EditNodeData, new NodeChoice { organ_id = 7, name = "桥梁", ok = true }, "9002#@{\"organ_id\":7,\"name\":\"桥梁\",\"ok\":true}" },
    };

    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Outgoing_commands_are_the_code_and_at_most_one_parameter(APICommand command, object? data, string expected)
    {
        _module.Host.Messages.Clear();

        _events.SendEvent(QEventID.SendCommand, APICommandData.Allocate(command, data));

        Assert.Equal(new[] { expected }, _module.Host.Messages);
        Assert.Contains("Vexel3D SendCommand : " + expected, _module.Log.Messages());
    }

    /// <summary>
    /// Sending hands the record over to the bridge, which recycles it. The next Allocate returns
    /// the same instance, so a sender must not keep using a record after the send.
    /// </summary>
    [Fact]
    public void Outgoing_records_are_returned_to_the_pool()
    {
        var record = APICommandData.Allocate(APICommand.LoadFinish);

        _events.SendEvent(QEventID.SendCommand, record);

        Assert.True(record.IsRecycled);
        Assert.Same(record, APICommandData.Allocate(APICommand.BackPreviousNode));
    }

    [Fact]
    public void A_send_without_command_data_is_logged()
    {
        _events.SendEvent(QEventID.SendCommand, "not a record");
        // An event without a body must be caught just like one with a body of the wrong type, on
        // the execute path as well as on the send path.
        _events.SendEvent(QEventID.ExecuteCommand);

        Assert.Equal(new[] { "APICommandData is null!", "APICommandData is null!" }, Errors);
    }

    [Fact]
    public void A_record_that_cannot_be_written_as_JSON_is_logged_and_not_sent()
    {
        _module.Host.Messages.Clear();
        var loop = new Loop();
        // The object refers to itself, so it cannot be written as JSON. The failure must stay
        // inside the bridge: one error, and no partial message to the host.
        loop.next = loop;

        _events.SendEvent(QEventID.SendCommand, APICommandData.Allocate(APICommand.EditNodeData, loop));

        Assert.Empty(_module.Host.Messages);
        Assert.Single(Errors);
    }

    [Fact]
    public void Without_a_host_outgoing_messages_are_dropped_quietly()
    {
        using var module = new ModuleWorld();
        // The activity is removed before Main is added, because the bridge already sends its
        // announcement while it is being created.
        HostPlayer.currentActivity = null;
        new SceneObject("Main").AddComponent<Main>();

        module.Bridge.SendCommand(APICommand.LoadFinish, []);

        Assert.Contains("Vexel3D SendCommand : 6", module.Log.Messages());
        Assert.Empty(module.Log.Messages(LogLevel.Error));
        // The first module's host still holds only its own announcement, so neither message of the
        // second module reached it.
        Assert.Equal(new[] { "0" }, _module.Host.Messages);
    }

    [Fact]
    public void A_failing_host_is_logged_and_does_not_reach_the_sender()
    {
        using var module = new ModuleWorld();
        // The throwing host must be in place before Main is added: the startup announcement is the
        // call that fails. AddComponent returning normally shows that the exception was caught and
        // logged.
        HostPlayer.currentActivity = new ThrowingHost();
        new SceneObject("Main").AddComponent<Main>();

        Assert.Contains("host is gone", module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Local_execution_runs_a_command_as_if_the_host_had_sent_it_and_keeps_the_record()
    {
        // The int 12 is first turned into message text, so the event carries the string "12", as
        // it would from the host. Unlike a SendCommand record, this one is not recycled and stays
        // with the caller.
        var record = APICommandData.Allocate(APICommand.BridgeProgress, 12);

        _events.SendEvent(QEventID.ExecuteCommand, record);

        Assert.Equal(((int)QEventID.SceneTransfer, (object?)"12"), _events.Received.Last());
        Assert.False(record.IsRecycled);
        Assert.Contains("Vexel3D ExecuteCommand : 2000#@12", _module.Log.Messages());
    }

    [Fact]
    public void There_are_thirty_seven_command_codes_and_our_extensions_keep_to_their_own_range()
    {
        // A new command numbered below 20000 changes this count, and one above 20999 fails the
        // range check, so extensions must take codes from 20000 to 20999.
        Assert.Equal(37, Enum.GetValues<APICommand>().Count(c => (int)c < 20000));
        Assert.All(Enum.GetValues<APICommand>().Where(c => (int)c >= 20000), c => Assert.InRange((int)c, 20000, 20999));
        Assert.Equal(10200, (int)APICommand.CaptureAllKeyboardInput);
        Assert.Equal(1005, (int)APICommand.SetProgressSummaryOrganID);
    }

    /// <summary>
    /// Sample payload for EditNodeData; its field names and their order appear as they are in the
    /// expected JSON.
    /// </summary>
    public sealed class NodeChoice
    {
        public int organ_id;
        public string name = string.Empty;
        public bool ok;
    }

    public sealed class Loop
    {
        public Loop? next;
    }

    /// <summary>
    /// Stands for a host whose call fails; the message text is what the test looks for in the error
    /// log.
    /// </summary>
    private sealed class ThrowingHost : IHostActivity
    {
        public void Call(string methodName, string argument) => throw new InvalidOperationException("host is gone");
    }
}
