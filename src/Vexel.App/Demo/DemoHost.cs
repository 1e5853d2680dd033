using Vexel.App.Host;
using System.Globalization;
using Vexel3D;
using Vexel.Runtime.Logging;

namespace Vexel.App.Demo;

/// <summary>
/// The host app's side of the dialogue, played in process: the module's activity object. It answers the
/// start-up commands as a host would (the server URL, the user, the go-ahead for the GIS scene, the progress
/// command for a chosen project), shows the user what a host shows (inspections, message boxes, failed
/// requests) and sends any other host command on request. Answers are queued, never run inside the module's
/// call: <see cref="HostChannelPump"/> hands them to the bridge early in the next frame, as the desktop host
/// channel does with lines from a real host. Main thread only.
/// <para>The host may be made before its server listens (the demo opens its window while the embedded server
/// starts): SettingServer then waits in the queue, and everything queued after it waits behind it, until
/// <see cref="ServerReady"/> names the server. Nothing is dropped and nothing overtakes it.</para>
/// </summary>
public sealed class DemoHost : IHostActivity, IHostMessageSource
{
    /// <summary>How many dialogue lines and notices are kept for display.</summary>
    public const int MAX_LINES = 64;

    private const string SPLIT_FLAG = APIManager.SPLIT_FLAG;

    // A null entry is SettingServer waiting for the server's URL.
    private readonly Queue<string?> _outgoing = new();
    private readonly List<DemoLine> _dialogue = new();
    private readonly List<DemoLine> _notices = new();
    private int _focusIndex = -1;

    /// <param name="serverBaseUrl">The supervision server's base URL, sent with SettingServer; null while the server is still starting (see <see cref="ServerReady"/>).</param>
    /// <param name="userJson">The user record, sent with SetUserInfo.</param>
    public DemoHost(string? serverBaseUrl, string userJson)
    {
        ServerBaseUrl = serverBaseUrl;
        UserJson = userJson;
    }

    /// <summary>The server's base URL; null until the server listens.</summary>
    public string? ServerBaseUrl { get; private set; }

    public string UserJson { get; }

    /// <summary>The organization tree the host hands over and edits when the chart asks it to.</summary>
    public DemoOrganization Organization { get; } = new();

    /// <summary>Whether the host last told the module to show the terrain (it is shown at start).</summary>
    public bool TerrainShown { get; private set; } = true;

    /// <summary>The last lines in both directions, oldest first.</summary>
    public IReadOnlyList<DemoLine> Dialogue => _dialogue;

    /// <summary>What the host showed its user, oldest first.</summary>
    public IReadOnlyList<DemoLine> Notices => _notices;

    /// <summary>Host messages that can go in the next frame: while SettingServer waits for the server, those queued before it.</summary>
    public int Pending
    {
        get
        {
            if (ServerBaseUrl is not null)
            {
                return _outgoing.Count;
            }

            var ready = 0;
            foreach (var message in _outgoing)
            {
                if (message is null)
                {
                    break;
                }

                ready++;
            }

            return ready;
        }
    }

    /// <summary>Whether SettingServer is queued and waits for the server to listen.</summary>
    public bool AwaitingServer => ServerBaseUrl is null && _outgoing.Contains(null);

    /// <summary>Names the server once it listens: a SettingServer waiting in the queue can go, with everything behind it.</summary>
    public void ServerReady(string serverBaseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverBaseUrl);
        ServerBaseUrl = serverBaseUrl;
        Version++;
    }

    /// <summary>Every message the module has sent, in order.</summary>
    public int Received { get; private set; }

    /// <summary>Raised with a title and a text for what a host shows in a message box: ShowMessageBox and OnRequestFailed.</summary>
    public event Action<string, string>? MessageShown;

    /// <summary>Grows whenever a dialogue line or notice is added, so a display redraws its texts only then.</summary>
    public int Version { get; private set; }

    /// <summary>The module calls this with one module-to-host message.</summary>
    public void Call(string methodName, string argument)
    {
        if (methodName != APIManager.EXECUTE_COMMAND_FUNCTION_NAME)
        {
            Log.Warning("The demo host has no method " + methodName + ".");
            return;
        }

        Received++;
        Add(_dialogue, new DemoLine(DemoDirection.ModuleToHost, argument, Vexel.Runtime.Timing.Time.FrameCount));
        var notice = NoticeFor(argument);
        if (notice is not null)
        {
            Add(_notices, new DemoLine(DemoDirection.Notice, notice, Vexel.Runtime.Timing.Time.FrameCount));
            Log.Info("Demo host: " + notice);
        }

        if (MessageBoxFor(argument) is { } box)
        {
            MessageShown?.Invoke(box.Title, box.Text);
        }

        if (ServerBaseUrl is null && IsServerQuestion(argument))
        {
            _outgoing.Enqueue(null);
            return;
        }

        var answer = AnswerTo(argument);
        if (answer is not null)
        {
            Send(answer);
        }
    }

    /// <summary>Queues a host-to-module message ("code" or "code#@data") for the next frame.</summary>
    public void Send(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        _outgoing.Enqueue(message);
    }

    /// <summary>Queues the command with its data text.</summary>
    public void Send(APICommand command, string? data = null) => Send(Format(command, data));

    /// <summary>The projects the host offers to focus on, in order (the user's projects as the host knows them).</summary>
    public IReadOnlyList<int> FocusProjects { get; set; } = [];

    /// <summary>The project of the last FocusToTarget sent by <see cref="FocusNext"/>, or null.</summary>
    public int? FocusedProject { get; private set; }

    /// <summary>Queues FocusToTarget for the project after the last one focused (the first at the start, round again after the last).</summary>
    public int? FocusNext()
    {
        if (FocusProjects.Count == 0)
        {
            return null;
        }

        _focusIndex = (_focusIndex + 1) % FocusProjects.Count;
        var project = FocusProjects[_focusIndex];
        FocusedProject = project;
        Send(APICommand.FocusToTarget, project.ToString(CultureInfo.InvariantCulture));
        return project;
    }

    /// <summary>Queues APIShowTerrain with the opposite of the last state sent.</summary>
    public void ToggleTerrain()
    {
        TerrainShown = !TerrainShown;
        Send(APICommand.APIShowTerrain, TerrainShown ? "1" : "0");
    }

    /// <summary>Takes the next queued host message, unless it is SettingServer still waiting for the server. The pump calls it on the main thread.</summary>
    public bool TryTake(out string message)
    {
        message = string.Empty;
        if (!_outgoing.TryPeek(out var next) || (next is null && ServerBaseUrl is null))
        {
            return false;
        }

        _outgoing.Dequeue();
        message = next ?? Format(APICommand.SettingServer, ServerBaseUrl);
        return true;
    }

    /// <summary>Notes a message the pump handed to the module.</summary>
    public void Delivered(string message) =>
        Add(_dialogue, new DemoLine(DemoDirection.HostToModule, message, Vexel.Runtime.Timing.Time.FrameCount));

    /// <summary>
    /// What the host sends back for a module message, or null when it sends nothing: SettingServer for
    /// V3DInitialize (once the server is known; before, <see cref="Call"/> queues it to wait for the server),
    /// SetUserInfo for InitializeSuccees, InitializeGIS for LoadFinish, and for UnitProjectID the progress command
    /// of the project's unit type (2 bridge, 1 tunnel, 3 beam yard) with the project ID.
    /// </summary>
    public string? AnswerTo(string message)
    {
        if (!TrySplit(message, out var command, out var data))
        {
            return null;
        }

        switch (command)
        {
            case APICommand.V3DInitialize:
                return ServerBaseUrl is null ? null : Format(APICommand.SettingServer, ServerBaseUrl);
            case APICommand.InitializeSuccees:
                return Format(APICommand.SetUserInfo, UserJson);
            case APICommand.LoadFinish:
                return Format(APICommand.InitializeGIS);
            case APICommand.UnitProjectID:
                return ProgressCommandFor(data);
            default:
                return Organization.AnswerTo(command, data);
        }
    }

    private static bool IsServerQuestion(string message) => TrySplit(message, out var command, out _) && command == APICommand.V3DInitialize;

    /// <summary>The text the host shows its user for a module message, or null when there is nothing to show.</summary>
    public static string? NoticeFor(string message)
    {
        if (!TrySplit(message, out var command, out var data))
        {
            return null;
        }

        switch (command)
        {
            case APICommand.Inspection:
            {
                var split = data.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
                return split < 0
                    ? "Inspection chosen: " + data
                    : "Inspection chosen: type " + data[..split] + ", ID " + data[(split + SPLIT_FLAG.Length)..];
            }

            case APICommand.ShowMessageBox:
                return "Message box: " + data;
            case APICommand.OnRequestFailed:
                return "A server request failed with state " + data;
            case APICommand.UnitProjectID when ProgressCommandOf(data) is null:
                return "No BIM scene to open for \"" + data + "\" (unit type, then project ID)";
            case APICommand.UnitProjectID:
                return "Project chosen: unit type, then project ID " + data + "; the host asks for its progress";
            case APICommand.SetProgressSummaryOrganID:
                return "Progress summary of organization " + data + (data == "0" ? " (all groups)" : string.Empty);
            default:
                return null;
        }
    }

    /// <summary>The title and text of the message box a host shows for a module message, or null for none.</summary>
    public static (string Title, string Text)? MessageBoxFor(string message)
    {
        if (!TrySplit(message, out var command, out var data))
        {
            return null;
        }

        return command switch
        {
            APICommand.ShowMessageBox => ("消息", data),
            APICommand.OnRequestFailed => ("请求失败", "The server refused a request (state " + data + ")."),
            _ => null,
        };
    }

    private static string? ProgressCommandFor(string data)
    {
        var command = ProgressCommandOf(data);
        if (command is null)
        {
            return null;
        }

        var split = data.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        return Format(command.Value, DemoTunnels.ProgressData(data[(split + SPLIT_FLAG.Length)..]));
    }

    /// <summary>The progress command for "unit type#@project ID", or null for a type without a BIM scene or a malformed text.</summary>
    private static APICommand? ProgressCommandOf(string data)
    {
        var split = data.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        if (split <= 0
            || !int.TryParse(data.AsSpan(0, split), NumberStyles.Integer, CultureInfo.InvariantCulture, out var unitType)
            || !int.TryParse(data.AsSpan(split + SPLIT_FLAG.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return null;
        }

        return unitType switch
        {
            2 => APICommand.BridgeProgress,
            1 => APICommand.TunnelProgress,
            3 => APICommand.BeamProgress,
            _ => null,
        };
    }

    /// <summary>Splits a message at its first "#@" into the code and the data, as the module does.</summary>
    private static bool TrySplit(string? message, out APICommand command, out string data)
    {
        command = default;
        data = string.Empty;
        if (string.IsNullOrEmpty(message))
        {
            return false;
        }

        var split = message.IndexOf(SPLIT_FLAG, StringComparison.Ordinal);
        var code = split <= 0 ? message.AsSpan() : message.AsSpan(0, split);
        if (split > 0)
        {
            data = message[(split + SPLIT_FLAG.Length)..];
        }

        if (!int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        command = (APICommand)value;
        return true;
    }

    private static string Format(APICommand command, string? data = null) =>
        data is null
            ? ((int)command).ToString(CultureInfo.InvariantCulture)
            : ((int)command).ToString(CultureInfo.InvariantCulture) + SPLIT_FLAG + data;

    private void Add(List<DemoLine> lines, DemoLine line)
    {
        Version++;
        if (lines.Count == MAX_LINES)
        {
            lines.RemoveAt(0);
        }

        lines.Add(line);
    }
}
