/*
 * Writes the models to a temporary folder, passes their paths to validate.mjs in a single node
 * process and parses the one JSON line it prints per file. Both output streams are collected by
 * handlers while node runs, and each report is matched to its model by file path. The folder is
 * deleted whether validation succeeds or throws.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Vexel.Content.Tests.Support;

/// <summary>
/// Runs the glTF validator (the npm package installed by .ci/install into this project's Validator folder) over
/// glTF binaries, all of them in one process, and answers one report per model.
/// </summary>
internal static class GltfValidator
{
    public sealed record Report(string Name, int Errors, int Warnings, IReadOnlyList<string> Messages)
    {
        /// <summary>
        /// Replaces the record's generated text, which would show the list's type name instead of
        /// the messages.
        /// </summary>
        public override string ToString() => $"{Name}: {Errors} errors, {Warnings} warnings\n  " + string.Join("\n  ", Messages);
    }

    /// <summary>
    /// Validation errors in a model do not throw here; they come back as counts and messages for
    /// the caller to judge.
    /// </summary>
    public static IReadOnlyList<Report> Validate(IReadOnlyList<(string Name, byte[] Glb)> models)
    {
        var script = FindScript();
        var folder = Directory.CreateTempSubdirectory("vexel-gltf-validate-").FullName;
        try
        {
            var files = new List<string>();
            for (var i = 0; i < models.Count; i++)
            {
                // Files are named by index, so model names may repeat or hold characters a path
                // cannot.
                var file = Path.Combine(folder, i + ".glb");
                File.WriteAllBytes(file, models[i].Glb);
                files.Add(file);
            }

            // Both streams are redirected and must both be drained, since node could block on a
            // full pipe and run into the timeout.
            var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(script);
            files.ForEach(start.ArgumentList.Add);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
            process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the glTF validator did not finish");
            }

            // The process has ended; this wait only lets the last output lines reach the handlers.
            process.WaitForExit();
            // Checked before parsing, so a crashed script fails with its own error text and not
            // with a JSON error.
            Assert.True(process.ExitCode == 0, "the glTF validator failed: " + stderr);
            var reports = new List<Report>();
            foreach (var line in stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var json = JsonDocument.Parse(line);
                var root = json.RootElement;
                // The script echoes each path exactly as it was given, so the lookup finds the
                // model without relying on the order of the lines.
                var index = files.IndexOf(root.GetProperty("file").GetString()!);
                reports.Add(new Report(
                    models[index].Name,
                    root.GetProperty("errors").GetInt32(),
                    root.GetProperty("warnings").GetInt32(),
                    root.GetProperty("messages").EnumerateArray().Select(m => m.GetString()!).ToList()));
            }

            // Catches a model that got no report even though node ended with code 0.
            Assert.Equal(models.Count, reports.Count);
            return reports;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static Report Validate(string name, byte[] glb) => Validate([(name, glb)])[0];

    /// <summary>The validator's script in the source tree, with its package installed beside it.</summary>
    private static string FindScript()
    {
        // Climbs from the test's output folder towards the drive root and stops at the first
        // folder that holds the script; the package is checked only there.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var validator = Path.Combine(folder.FullName, "tests", "Vexel.Content.Tests", "Validator");
            if (File.Exists(Path.Combine(validator, "validate.mjs")))
            {
                Assert.True(
                    Directory.Exists(Path.Combine(validator, "node_modules", "gltf-validator")),
                    "The glTF validator is not installed: run bash .ci/install (it runs npm ci in " + validator + ").");
                return Path.Combine(validator, "validate.mjs");
            }
        }

        throw new InvalidOperationException("The validator's folder tests/Vexel.Content.Tests/Validator was not found above " + AppContext.BaseDirectory);
    }

    private static void Append(StringBuilder text, string? line)
    {
        // A null line is the event's signal that the stream has ended, not an empty line of
        // output.
        if (line is null)
        {
            return;
        }

        // Each stream locks its own builder, so the two handlers never wait for each other.
        lock (text)
        {
            // The event strips line ends, so the newline is put back for the later split into
            // reports.
            text.Append(line).Append('\n');
        }
    }
}
