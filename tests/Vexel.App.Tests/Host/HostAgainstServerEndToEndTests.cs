using System.Diagnostics;
using Vexel.App.Commands;
using Vexel.App.Demo;
using Xunit.Abstractions;

namespace Vexel.App.Tests.Host;

/// <summary>
/// The real path a host app takes: the standalone supervision server and the host command as two processes of this
/// executable, no reachability override anywhere, the server's public key handed over with --server-key, and the
/// test speaking the channel as a host does through the whole dialogue: start-up, every BIM scene by its progress
/// command and back, the organization chart and back. Once on the machine as it is, once in a network namespace of
/// its own whose only interface is the loopback (where the machine allows one), which is how a clean machine without
/// a network looks to the module.
/// </summary>
public sealed class HostAgainstServerEndToEndTests : IDisposable
{
    // Generous per answer: the machine may be busy; a healthy run takes a few seconds per step.
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(120);
    private static readonly string App = typeof(HostCommand).Assembly.Location;

    private readonly ITestOutputHelper _output;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-host-e2e-" + Guid.NewGuid().ToString("N"));

    public HostAgainstServerEndToEndTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // The progress command of each BIM scene of the dataset and the scene type the module names once it shows.
    private static readonly (string Command, string SceneShown)[] Scenes =
    [
        ("2000#@1001", "7#@2"),
        ("3000#@" + DemoTunnels.FORWARD_PROJECT + "#@" + DemoTunnels.FORWARD_TUNNEL, "7#@1"),
        ("4000#@" + DemoTunnels.BEAM_PROJECT, "7#@3"),
    ];

    // LoadFinish is answered with InitializeGIS whenever it comes: at start-up and on every way back to the overview.
    private static readonly Dictionary<string, string> Answers = new(StringComparer.Ordinal) { ["6"] = "1000" };

    private static bool IsFailure(string line) => line.StartsWith("10001#@", StringComparison.Ordinal) || line.StartsWith("10000#@", StringComparison.Ordinal);

    [Fact]
    public async Task A_host_walks_the_whole_dialogue_against_the_standalone_server_on_the_machine_as_it_is()
    {
        using var server = Start("server", ["server", "--port", "0", "--data", Path.Combine(_folder, "server")]);
        var url = await ReadServerUrl(server);

        // The server says where its public key is and how the module is given it.
        Assert.True(await server.ExpectError(l => l == "  public key:       " + ServerPublicKey, AnswerLimit) >= 0, server.Transcript());
        Assert.Contains("  module setting:   vexel3d host --server-key " + ServerPublicKey + " (or VEXEL3D_RSA_PUBLIC_KEY_FILE=" + ServerPublicKey + ")", server.ErrorLines);
        using var host = Start("host", ["host", "--headless", "--server-key", ServerPublicKey, "--log", Path.Combine(_folder, "host.log")]);

        await Walk(host, url);
    }

    [Fact]
    public async Task A_host_walks_the_whole_dialogue_in_a_network_namespace_whose_only_interface_is_the_loopback()
    {
        if (await NamespaceProblem() is { } why)
        {
            // The test above has walked the machine as it is; say plainly what could not be shown here.
            _output.WriteLine("No network namespace of its own here (" + why + "): the loopback-only walk was left out.");
            return;
        }

        using var pair = StartInNamespace();
        var url = await ReadWrapperUrl(pair);

        await Walk(pair, url);
    }

    [Fact]
    public async Task A_server_beyond_a_machine_without_network_is_never_silent_the_host_hears_the_failure()
    {
        if (await NamespaceProblem() is { } why)
        {
            // Without a namespace the machine may well have a network; the module's own tests play this case.
            _output.WriteLine("No network namespace of its own here (" + why + "): nothing to check on this machine.");
            return;
        }

        using var pair = StartInNamespace();
        await ReadWrapperUrl(pair);
        await pair.Expect("0", AnswerLimit);

        // A documentation address: off this machine and its link, so only an outside interface could reach it.
        pair.Send("10#@http://192.0.2.10:5000/VNTP");
        await pair.Expect("10001#@Network is not available!", AnswerLimit);

        Assert.True(await pair.ExpectError(l => l.Contains("ERROR Network is not available!", StringComparison.Ordinal), AnswerLimit) >= 0);
        Assert.Equal(0, await pair.Close(AnswerLimit));
    }

    private string ServerPublicKey => Path.Combine(_folder, "server", "keys", "server_public.pem");

    /// <summary>The host's side, step by step, each answer awaited with a limit.</summary>
    private async Task Walk(ChannelProcess host, string url)
    {
        await host.Expect("0", AnswerLimit);
        host.Send("10#@" + url);
        await host.Expect("1", AnswerLimit, Answers, IsFailure);
        host.Send("3#@" + DemoData.UserJson);
        await host.Expect("7#@0", AnswerLimit, Answers, IsFailure);

        foreach (var (command, shown) in Scenes)
        {
            host.Send(command);
            await host.Expect(shown, AnswerLimit, Answers, IsFailure);
            host.Send("1003");
            await host.Expect("7#@0", AnswerLimit, Answers, IsFailure);
        }

        // The chart is announced by nothing: its scene loads, and a way back asked for meanwhile is refused (logged)
        // until the load is over. A host tries again, as a user would press back again.
        host.Send("9000#@" + new DemoOrganization().Json);
        await BackFromTheChart(host);
        await host.Expect("7#@0", AnswerLimit, Answers, IsFailure);

        _output.WriteLine(string.Join("\n", host.Dialogue));
        Assert.DoesNotContain(host.ErrorLines, l => l.Contains("Network is not available!", StringComparison.Ordinal) || l.Contains("Token encryption failed", StringComparison.Ordinal));
        Assert.Equal(0, await host.Close(AnswerLimit));
    }

    private static async Task BackFromTheChart(ChannelProcess host)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // The chart shows for a moment, as a user looks at it before going back; this only paces the tries.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var from = host.ErrorLines.Count;
            host.Send("1003");
            var executed = await host.ExpectError(l => l.Contains("Vexel3D ExecuteCommand : 1003", StringComparison.Ordinal), AnswerLimit, from);
            Assert.True(executed >= 0, "the module did not take the way back\n" + host.Transcript());

            // A refused switch says so before the GIS data it reloads sends LoadFinish; an accepted one just goes on.
            var verdict = await host.ExpectError(
                l => l.Contains("Another scene is loading!", StringComparison.Ordinal) || l.Contains("Vexel3D SendCommand : 6", StringComparison.Ordinal),
                AnswerLimit,
                executed + 1);
            Assert.True(verdict >= 0, "neither LoadFinish nor a refusal followed the way back\n" + host.Transcript());
            if (!host.ErrorLines[verdict].Contains("Another scene is loading!", StringComparison.Ordinal))
            {
                return;
            }

            Assert.True(deadline.Elapsed < AnswerLimit, "the organization chart's scene never finished loading\n" + host.Transcript());
        }
    }

    private ChannelProcess Start(string what, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(App);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        return new ChannelProcess(start, what);
    }

    private static async Task<string> ReadServerUrl(ChannelProcess server)
    {
        // The server prints its base URL alone on standard output once it listens; nothing else comes there.
        var url = await server.ReadLine(AnswerLimit);
        Assert.True(url is not null && url.StartsWith("http://127.0.0.1:", StringComparison.Ordinal), "the server did not start\n" + server.Transcript());
        return url!;
    }

    /// <summary>The server and the host in a user and network namespace of their own, with the loopback up and nothing else.</summary>
    private ChannelProcess StartInNamespace()
    {
        var script = Path.Combine(_folder, "pair.sh");
        File.WriteAllText(script, """
            set -eu
            ip link set lo up
            # The server's base URL is its first line of standard output.
            exec 3< <(dotnet "$APP" server --port 0 --data "$DATA/server" 2>"$DATA/server.log")
            read -r -t 120 url <&3 || { echo "the server did not start" >&2; exit 97; }
            echo "server-url: $url" >&2
            echo "interfaces: $(ip -o link show | awk -F': ' '{print $2}' | tr '\n' ' ')" >&2
            # The host replaces this shell: it is the namespace's first process, so the server ends with it.
            exec dotnet "$APP" host --headless --server-key "$DATA/server/keys/server_public.pem" --log "$DATA/host.log"
            """);
        var start = new ProcessStartInfo("unshare");
        foreach (var argument in new[] { "--user", "--map-root-user", "--net", "--pid", "--fork", "--kill-child", "bash", script })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["APP"] = App;
        start.Environment["DATA"] = _folder;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        return new ChannelProcess(start, "server and host in a namespace");
    }

    private async Task<string> ReadWrapperUrl(ChannelProcess pair)
    {
        var at = await pair.ExpectError(l => l.StartsWith("server-url: ", StringComparison.Ordinal), AnswerLimit);
        Assert.True(at >= 0, "the server in the namespace did not start\n" + pair.Transcript());
        var interfaces = await pair.ExpectError(l => l.StartsWith("interfaces: ", StringComparison.Ordinal), AnswerLimit, at);
        Assert.True(interfaces >= 0, "the namespace did not list its interfaces\n" + pair.Transcript());
        _output.WriteLine(pair.ErrorLines[at] + "\n" + pair.ErrorLines[interfaces]);

        // The only interface is the loopback: nothing but the rule for servers on this machine lets the module through.
        Assert.Equal("interfaces: lo ", pair.ErrorLines[interfaces]);
        return pair.ErrorLines[at]["server-url: ".Length..];
    }

    /// <summary>Why this machine does not let a process make a user and network namespace with its loopback up, or null when it does.</summary>
    private static async Task<string?> NamespaceProblem()
    {
        try
        {
            var start = new ProcessStartInfo("unshare") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in new[] { "--user", "--map-root-user", "--net", "bash", "-c", "ip link set lo up" })
            {
                start.ArgumentList.Add(argument);
            }

            using var probe = Process.Start(start)!;
            var error = probe.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await probe.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                probe.Kill(entireProcessTree: true);
                return "unshare did not end";
            }

            return probe.ExitCode == 0 ? null : "unshare: " + (await error).Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
