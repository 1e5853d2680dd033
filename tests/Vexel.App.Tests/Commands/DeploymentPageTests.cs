/*
 * Extracts the marked shell blocks from the deployment page, rewrites their paths, ports and host
 * name, and runs them with bash against a temporary PostgreSQL cluster and nginx. The first five
 * steps run to their end one after another; the instances then stay up in the background while
 * nginx starts and the check step queries them through it. Each step has its own shell, so steps
 * pass results on only through files and the database. Everything they write under the page's
 * system folders lands below one temporary root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vexel.Server.Loopback;

namespace Vexel.App.Tests.Commands;

/// <summary>
/// docs/deployment.md followed as an operator would: its checked steps run as written, in order, with the page's
/// folders, ports and host name replaced by temporary ones on loopback, a throwaway PostgreSQL cluster standing in
/// for the system's, and nginx started on the site the page's own envsubst call wrote. The check list must then
/// prove every route.
/// </summary>
public sealed partial class DeploymentPageTests : IDisposable
{
    /// <summary>
    /// Applies to each step on its own, and also to the instances' start and to their end after the
    /// kill.
    /// </summary>
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(240);
    /// <summary>
    /// The exact names and order of the page's markers; adding, renaming or moving a checked block
    /// on the page means changing this list and the test's steps with it.
    /// </summary>
    private static readonly string[] StepOrder = ["key", "export", "password", "database", "seed", "instances", "nginx", "check"];

    private readonly string _root = Directory.CreateTempSubdirectory("vexel-page-").FullName;
    private readonly string _repository = RepositoryRoot();
    private readonly int[] _instancePorts = [FreePort.Next(), FreePort.Next()];
    private LoopbackPostgres? _postgres;

    public DeploymentPageTests()
    {
        if (!OperatingSystem.IsWindows())
        {
            // nginx's workers run unprivileged and must reach the served folders inside this one.
            File.SetUnixFileMode(_root, (UnixFileMode)0b111_101_101);
        }

        // Where Debian's nginx package keeps its sites; the page writes there.
        Directory.CreateDirectory(Path.Combine(_root, "nginx"));
    }

    public void Dispose()
    {
        // Null when the test failed before the cluster was started.
        _postgres?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_pages_checked_steps_run_as_written_and_its_check_list_proves_every_route()
    {
        var steps = CheckedSteps(File.ReadAllText(Path.Combine(_repository, "docs", "deployment.md")));
        Assert.Equal(StepOrder, steps.Select(s => s.Name));
        // Must come before the first call of Local, which puts the cluster's folder and port into
        // the commands.
        _postgres = LoopbackPostgres.Start();

        // The other three steps are left out here: the instances do not end by themselves, and the
        // nginx and check steps need nginx's port.
        foreach (var name in new[] { "key", "export", "password", "database", "seed" })
        {
            RunStep(name, Local(steps.Single(s => s.Name == name).Code));
        }

        var instances = StartInstances(Local(steps.Single(s => s.Name == "instances").Code));
        try
        {
            string? renderedSite = null;
            // The callback renders the site for the port it is handed, by running the page's own
            // step, and returns the text. Declared inside the try block, nginx is stopped before
            // the instances behind it.
            using var nginx = LoopbackNginx.Start(port =>
            {
                // Local goes first so that its number replacements cannot touch the port Public
                // inserts: a port 15001 contains "5001" and would be rewritten.
                RunStep("nginx", Public(Local(steps.Single(s => s.Name == "nginx").Code), port));
                return renderedSite = File.ReadAllText(Path.Combine(_root, "nginx", "vexel3d"));
            }, workerProcesses: 2);

            var template = File.ReadAllLines(Path.Combine(_repository, "deploy", "nginx", "vexel3d.conf.template"));
            // envsubst replaces variables in comments too, so equal comment lines show that it
            // altered none of them.
            Assert.Equal(template.Where(IsComment), renderedSite!.Split('\n').Where(IsComment));

            var output = RunStep("check", Public(Local(steps.Single(s => s.Name == "check").Code), nginx.Port));
            var lines = output.Split('\n');
            Assert.Contains("\"urlAssets\": \"http://127.0.0.1:" + nginx.Port + "/VNTP/VexelAssets\"", output, StringComparison.Ordinal);
            Assert.Contains(lines, l => l.StartsWith("manifest: 200 ", StringComparison.Ordinal));
            foreach (var operation in new[] { "QueryGroupAndProject", "QueryBridgeBuild", "QueryInspectionRectificationUnit", "QueryTunnel", "QueryTunnelBuildSummary" })
            {
                // The whole line must match: the first line of a successful answer, followed by
                // the operation's label.
                Assert.True(lines.Contains("{\"state\":0,\"message\":\"success\",\"ext\":{ <- " + operation), operation + " did not succeed:\n" + output);
            }

            Assert.Contains(lines, l => l.StartsWith("{\"state\":5,", StringComparison.Ordinal) && l.EndsWith(" <- no token", StringComparison.Ordinal));
            Assert.Contains("outside the interface: 404", lines);
        }
        finally
        {
            // The instances are children of the shell, so the whole tree is killed; waiting for
            // the end comes before Dispose deletes the folder they use.
            instances.Kill(entireProcessTree: true);
            instances.WaitForExit(StepLimit);
            instances.Dispose();
        }
    }

    /// <summary>The page's code blocks that follow a "checked" marker, by name, in page order.</summary>
    private static List<(string Name, string Code)> CheckedSteps(string page) =>
        CheckedBlock().Matches(page).Select(m => (m.Groups["name"].Value, m.Groups["code"].Value)).ToList();

    /// <summary>The page's command text with its system folders, database socket and ports made this test's own.</summary>
    private string Local(string code)
    {
        // Quoted for the shell, as the path may contain spaces.
        var app = "dotnet '" + Path.Combine(AppContext.BaseDirectory, "Vexel.App.dll") + "'";
        return code
            .Replace("/etc/vexel3d", Path.Combine(_root, "etc"), StringComparison.Ordinal)
            .Replace("/srv/vexel3d", Path.Combine(_root, "srv"), StringComparison.Ordinal)
            .Replace("/var/lib/vexel3d", Path.Combine(_root, "lib"), StringComparison.Ordinal)
            .Replace("/etc/nginx/sites-available", Path.Combine(_root, "nginx"), StringComparison.Ordinal)
            .Replace("/var/run/postgresql", _postgres!.Root, StringComparison.Ordinal)
            .Replace("5432", _postgres.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("5001", _instancePorts[0].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("5002", _instancePorts[1].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("runuser -u postgres -- ", string.Empty, StringComparison.Ordinal)
            .Replace("./vexel3d ", app + " ", StringComparison.Ordinal);
    }

    /// <summary>The public name and port of the page made nginx's loopback port.</summary>
    private static string Public(string code, int port) => code
        .Replace("VEXEL_LISTEN=80", "VEXEL_LISTEN=127.0.0.1:" + port, StringComparison.Ordinal)
        .Replace("http://supervision.example.org", "http://127.0.0.1:" + port, StringComparison.Ordinal)
        .Replace("supervision.example.org", "localhost", StringComparison.Ordinal);

    private static bool IsComment(string line) => line.TrimStart().StartsWith('#');

    private ProcessStartInfo Bash(string code)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = _repository, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Ends the shell at the first failing command; otherwise the exit code would tell only
        // about the last one.
        start.ArgumentList.Add("-e");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(code);

        // The cluster's administrator is its own; no setting of the machine running the tests may leak in.
        start.Environment["PGUSER"] = LoopbackPostgres.USER;
        // Keeps the app's default data folder inside the temporary root, away from the user's own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg");
        // Only inherited values are dropped; a step can still export its own.
        foreach (var name in new[] { "VEXEL_SERVER_DATABASE", "VEXEL_SERVER_DATABASE_FILE", "VEXEL_SERVER_PRIVATE_KEY", "VEXEL_SERVER_PRIVATE_KEY_FILE", "PGPASSWORD", "PGHOST", "PGPORT" })
        {
            start.Environment.Remove(name);
        }

        return start;
    }

    private string RunStep(string name, string code)
    {
        // Both streams are read while the process runs, since a full pipe would block it and the
        // step would run into its limit.
        using var process = Process.Start(Bash(code))!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => AppendLine(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => AppendLine(stderr, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(StepLimit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The step \"" + name + "\" did not end within " + StepLimit.TotalSeconds + " s.");
        }

        // The process has ended; this wait only lets the last output lines reach the handlers.
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "The step \"" + name + "\" failed (" + process.ExitCode + "):\n" + code + "\n" + Text(stdout) + Text(stderr));
        return Text(stdout);
    }

    private static void AppendLine(StringBuilder text, string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
        {
            return;
        }

        // Output handlers run on other threads, and Text may read the builder while lines are
        // still arriving, so both lock on it.
        lock (text)
        {
            text.Append(line).Append('\n');
        }
    }

    private static string Text(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }

    /// <summary>Starts the instances' step; answers once both have printed their base URL (bounded).</summary>
    private Process StartInstances(string code)
    {
        // The step leaves the instances in the background; "wait" keeps the shell alive as their
        // parent, so that HasExited means failure and killing the tree reaches them.
        var process = Process.Start(Bash(code + "\nwait\n"))!;
        var errors = new StringBuilder();
        // The output is not needed but must still be drained, or a full pipe would block the
        // instances.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => AppendLine(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var urls = new[] { "1.url", "2.url" }.Select(f => Path.Combine(_root, "lib", f)).ToArray();
        var clock = Stopwatch.StartNew();
        // A file can exist before its URL is written, so the content is awaited as well.
        while (!urls.All(f => File.Exists(f) && File.ReadAllText(f).Contains("/VNTP", StringComparison.Ordinal)))
        {
            if (process.HasExited || clock.Elapsed > StepLimit)
            {
                // The caller's try block has not been entered yet, so its cleanup would not run;
                // the instances must be stopped here.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(StepLimit);
                Assert.Fail("The instances did not both start:\n" + code + "\n" + Text(errors));
            }

            Thread.Sleep(50);
        }

        return process;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding both the page and the deploy
    /// folder; above the file system's root the parent is null and the search throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "docs", "deployment.md")) && Directory.Exists(Path.Combine(folder.FullName, "deploy")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("No repository with docs/deployment.md above " + AppContext.BaseDirectory + ".");
    }

    /// <summary>
    /// Singleline lets the code span several lines, and the lazy match ends it at the first closing
    /// fence. The marker "checked: key" followed by an sh block gives the name "key" and the
    /// block's text; a block without a marker directly before it is ignored.
    /// </summary>
    [GeneratedRegex(@"<!-- checked: (?<name>[a-z]+) -->\s*```sh\n(?<code>.*?)```", RegexOptions.Singleline)]
    private static partial Regex CheckedBlock();
}
