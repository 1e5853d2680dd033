/*
 * Tests the demo from end to end. DemoSession is started alone to query its server over HTTP,
 * DemoRun.Run plays headless runs with server, host and module in the test process, and a child
 * process shows what happens without a display. Run returns after its loop has ended, so those
 * tests judge it by the result, the host's dialogue and the log, whose capture must begin before
 * the run. Each test case has its own data folder, removed by Dispose.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json;
using Vexel.App.Commands;
using Vexel.App.Demo;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Loop;
using Vexel.Server.Store;
using Vexel3D;

namespace Vexel.App.Tests.Demo;

public sealed class DemoRunTests : IDisposable
{
    /// <summary>A bound for runs that end on a condition: a minute of frames at the demo's pace.</summary>
    private const int FrameLimit = 3600;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-demo-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Some tests never create the folder, and Delete then throws
            // DirectoryNotFoundException. Other failures still surface, for example a file that is
            // still held open.
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public async Task The_embedded_server_serves_the_system_configuration_naming_itself_the_tags_and_the_bundles_until_stopped()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        string baseUrl;
        string configCopy;
        // Leaving this block disposes the session and so stops the server. The address and the
        // configuration folder are copied out because the checks after the block need them.
        using (var session = DemoSession.Start(_folder))
        {
            Assert.NotNull(session);
            baseUrl = session.BaseUrl;
            configCopy = session.ConfigFolder;
            Assert.StartsWith("http://127.0.0.1:", baseUrl, StringComparison.Ordinal);
            Assert.EndsWith("/VNTP", baseUrl, StringComparison.Ordinal);

            using var config = JsonDocument.Parse(await http.GetStringAsync(baseUrl + "/VexelAssets/Config/config_system.json"));
            var root = config.RootElement;
            foreach (var key in new[] { "version", "urlAssets", "urlGIS", "urlTAG", "urlBIMBridge", "urlBIMTunnel", "urlBIMBeam" })
            {
                Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
                // A leftover "{{" would mean that a template marker reached the client without
                // being filled in.
                Assert.DoesNotContain("{{", root.GetProperty(key).GetString(), StringComparison.Ordinal);
            }

            // The configuration has to point back at the very server that delivered it, so the
            // expected value is built from the session's own address.
            Assert.Equal(baseUrl + "/VexelAssets", root.GetProperty("urlAssets").GetString());
            Assert.Equal(session.AssetsUrl, root.GetProperty("urlAssets").GetString());
            var tags = await http.GetAsync(root.GetProperty("urlTAG").GetString());
            Assert.True(tags.IsSuccessStatusCode);
            var manifest = await http.GetAsync(root.GetProperty("urlAssets").GetString() + "/AssetBundles/Android/Android");
            Assert.True(manifest.IsSuccessStatusCode);
            Assert.True(File.Exists(Path.Combine(_folder, "server", "keys", "server_public.pem")));
        }

        // The same request succeeded inside the block, so its failure now shows that the server
        // went away with the session.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(baseUrl + "/VexelAssets/Config/config_system.json"));
        Assert.False(Directory.Exists(configCopy));
    }

    [Fact]
    public void A_headless_run_starts_the_server_delivers_SettingServer_to_the_module_and_shuts_everything_down()
    {
        using var log = LogCapture.Begin();

        // The server starts beside the frame loop, so the run waits for the delivery rather than for a number of frames.
        var result = DemoRun.Run(new DemoOptions
        {
            Headless = true,
            Frames = FrameLimit,
            DataFolder = _folder,
            Configure = (desktop, host) => desktop.World.AddSystem(FramePhase.EarlyUpdate, new QuitWhen(() => host.Dialogue.Any(l => l.Direction == DemoDirection.HostToModule))),
        });

        Assert.Equal(0, result.ExitCode);
        // The upper bound lies below the limit, so the run must have ended because QuitWhen saw a
        // message reach the module and not because its frames ran out.
        Assert.InRange(result.Frames, 2, FrameLimit - 1);
        Assert.NotNull(result.ServerBaseUrl);
        Assert.True(result.ServerStopped);
        var messages = log.Messages();
        Assert.Contains("Vexel3D SendCommand : 0", messages);
        Assert.Contains("Vexel3D ExecuteCommand : 10#@" + result.ServerBaseUrl, messages);
        Assert.Contains(result.Host!.Dialogue, l => l.Direction == DemoDirection.HostToModule && l.Text == "10#@" + result.ServerBaseUrl);
        // The run must clear this static itself, or a later test would find a host that has shut
        // down.
        Assert.Null(HostPlayer.currentActivity);

        // The first picture waits neither for the server nor for the module: the module starts after it is shown.
        var firstFrame = messages.ToList().IndexOf(DemoConsole.FIRST_FRAME_TEXT);
        // IndexOf gives -1 for a missing text. A missing first-frame line then falls below 0, and
        // a missing "0" command makes the upper bound -2, so the check fails in both cases.
        Assert.InRange(firstFrame, 0, messages.ToList().IndexOf("Vexel3D SendCommand : 0") - 1);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_run_with_an_error_and_no_server()
    {
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "a-file");
        // A plain file now stands where the data folder should go, so the folder cannot be
        // created, whatever rights the user has.
        File.WriteAllText(blocked, "not a folder");
        using var log = LogCapture.Begin();

        var result = DemoRun.Run(new DemoOptions { Headless = true, Frames = FrameLimit, DataFolder = blocked });

        Assert.Equal(1, result.ExitCode);
        // Ending short of the limit shows that the failure itself stopped the loop.
        Assert.InRange(result.Frames, 0, FrameLimit - 1);
        Assert.True(result.ServerStopped);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("The demo cannot prepare its data folder " + blocked, StringComparison.Ordinal));
        // The module sends "0" when it starts, so the absence of this line means it was never
        // started.
        Assert.DoesNotContain("Vexel3D SendCommand : 0", log.Messages());
        Assert.Null(HostPlayer.currentActivity);
    }

    [Fact]
    public void With_a_server_elsewhere_the_demo_starts_none_and_the_module_talks_to_that_one_with_its_key()
    {
        // This session plays the remote server. It is declared before the log capture, so its own
        // start-up messages stay out of the checks, and it lives until the test ends.
        using var elsewhere = DemoSession.Start(Path.Combine(_folder, "elsewhere"));
        Assert.NotNull(elsewhere);
        using var log = LogCapture.Begin();

        var result = DemoRun.Run(new DemoOptions
        {
            Headless = true,
            Frames = 240,
            DataFolder = Path.Combine(_folder, "viewer"),
            ServerUrl = elsewhere.BaseUrl,
            ServerKeyFile = elsewhere.PublicKeyFile,
        });

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(elsewhere.BaseUrl, result.ServerBaseUrl);
        Assert.Contains(result.Host!.Dialogue, l => l.Direction == DemoDirection.HostToModule && l.Text == "10#@" + elsewhere.BaseUrl);

        // The module read that server's configuration (InitializeSuccees) and its operations took the token (LoadFinish).
        Assert.True(result.Host.Dialogue.Any(l => l.Direction == DemoDirection.ModuleToHost && l.Text.Split("#@")[0] == "1"), string.Join("\n", log.Messages()));
        Assert.Contains(result.Host.Dialogue, l => l.Direction == DemoDirection.ModuleToHost && l.Text.Split("#@")[0] == "6");
        // The viewer has its own data folder so that a server started by mistake would leave its
        // traces here, apart from those of the remote one.
        Assert.False(Directory.Exists(Path.Combine(_folder, "viewer", "server")), "no server of its own, so no server keys");
        // The run may shut down only what it started itself; the remote server has to outlast it.
        Assert.True(elsewhere.IsRunning);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("Request failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first address fails on its form. The second is well formed, but the key file named with
    /// it does not exist. With a limit of two frames, the run has to find this out at the start.
    /// </summary>
    [Theory]
    [InlineData("not a url", "no http or https URL")]
    [InlineData("http://127.0.0.1:9/VNTP", "cannot be used")]
    public void A_server_elsewhere_that_cannot_be_used_ends_the_run_saying_why(string url, string expected)
    {
        using var log = LogCapture.Begin();

        var result = DemoRun.Run(new DemoOptions { Headless = true, Frames = 2, DataFolder = _folder, ServerUrl = url, ServerKeyFile = Path.Combine(_folder, "missing.pem") });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_demo_user_and_organization_tree_belong_to_the_dataset()
    {
        var dataset = SupervisionDataset.Load(SupervisionDataset.DefaultFolder);
        using var user = JsonDocument.Parse(DemoData.UserJson);
        using var tree = JsonDocument.Parse(DemoData.OrganizationJson);

        // The user's organ_node links the three sources: it must be an organization in the
        // dataset, have groups there and be the root of the demo tree.
        var organNode = user.RootElement.GetProperty("organ_node").GetInt32();
        Assert.Equal(DemoData.USER_ID, user.RootElement.GetProperty("userid").GetString());
        Assert.Contains(dataset.Organizations, o => o.OrganId == organNode);
        Assert.Contains(dataset.Groups, g => g.OrganNode == organNode);
        Assert.Equal(organNode, tree.RootElement.GetProperty("organ_id").GetInt32());
        var leaves = tree.RootElement.GetProperty("leaves").EnumerateArray().Select(l => l.GetProperty("organ_id").GetInt32()).Order();
        // Both lists are sorted, so the tree may order its leaves freely but must hold exactly the
        // dataset's groups, with none missing or added.
        Assert.Equal(dataset.Groups.Where(g => g.OrganNode == organNode).Select(g => g.OrganId).Order(), leaves);
    }

    [Fact]
    public async Task Without_a_display_the_demo_says_so_and_does_not_relaunch_itself_twice()
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(typeof(DemoCommand).Assembly.Location);
        start.ArgumentList.Add("demo");
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("5");
        // Empty values hide a display that the machine running the tests may have.
        start.Environment["DISPLAY"] = string.Empty;
        start.Environment["WAYLAND_DISPLAY"] = string.Empty;
        // The guard marks the process as already relaunched. With it set, the command has to
        // report the missing display and exit with 1 instead of starting itself again.
        start.Environment[XvfbRelaunch.GUARD_VARIABLE] = "1";

        var (exitCode, stdout, stderr) = await AppProcess.Run(start, input: null, "the demo");

        Assert.Equal(1, exitCode);
        Assert.Contains("There is no display", stderr);
        Assert.Equal(string.Empty, stdout);
    }
}
