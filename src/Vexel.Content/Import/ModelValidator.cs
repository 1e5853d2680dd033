using System.Diagnostics;
using System.Text.Json;

namespace Vexel.Content.Import;

/// <summary>
/// Runs the glTF validator over a model. The validator is an npm package run by Node.js; `bash .ci/install`
/// installs it into src/Vexel.Content/Import/Validator, which is found by walking up from the executable's folder,
/// or the folder named by VEXEL_GLTF_VALIDATOR (one holding validate-model.mjs and node_modules/gltf-validator).
/// A missing validator or Node.js is a failure: a model nobody checked is never imported.
/// </summary>
public static class ModelValidator
{
    public const string SCRIPT = "validate-model.mjs";
    public const string FOLDER_SETTING = "VEXEL_GLTF_VALIDATOR";

    /// <summary>How long the validator may take over one model.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(3);

    public sealed record Report(int Errors, int Warnings, IReadOnlyList<string> Messages);

    /// <summary>The validator's report, or null with the reason it could not run.</summary>
    public static Report? Validate(byte[] glb, out string? error)
    {
        error = null;
        var folder = FindFolder();
        if (folder is null)
        {
            error = "the glTF validator is not installed (run bash .ci/install, or set " + FOLDER_SETTING + " to its folder)";
            return null;
        }

        var file = Path.Combine(Path.GetTempPath(), "vexel-import-" + Guid.NewGuid().ToString("N") + ".glb");
        var output = file + ".json";
        try
        {
            File.WriteAllBytes(file, glb);

            // The report goes to a file rather than a pipe, so waiting for the process is the only wait and it has a limit.
            var start = new ProcessStartInfo("node") { UseShellExecute = false, WorkingDirectory = folder };
            start.ArgumentList.Add(Path.Combine(folder, SCRIPT));
            start.ArgumentList.Add(file);
            start.ArgumentList.Add(output);
            using var process = Process.Start(start);
            if (process is null)
            {
                error = "Node.js did not start";
                return null;
            }

            if (!process.WaitForExit(TimeLimit))
            {
                process.Kill(entireProcessTree: true);
                error = "the glTF validator did not finish within " + TimeLimit.TotalMinutes + " minutes";
                return null;
            }

            if (process.ExitCode != 0 || !File.Exists(output))
            {
                error = "the glTF validator failed (exit code " + process.ExitCode + ")";
                return null;
            }

            using var json = JsonDocument.Parse(File.ReadAllText(output));
            var root = json.RootElement;
            return new Report(
                root.GetProperty("errors").GetInt32(),
                root.GetProperty("warnings").GetInt32(),
                root.GetProperty("messages").EnumerateArray().Select(m => m.GetString() ?? string.Empty).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            error = "the glTF validator could not be run: " + e.Message;
            return null;
        }
        finally
        {
            foreach (var temporary in new[] { file, output })
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>The validator's folder, or null when it is not installed.</summary>
    public static string? FindFolder()
    {
        static bool Installed(string folder) =>
            File.Exists(Path.Combine(folder, SCRIPT)) && Directory.Exists(Path.Combine(folder, "node_modules", "gltf-validator"));

        if (Environment.GetEnvironmentVariable(FOLDER_SETTING) is { Length: > 0 } set)
        {
            return Installed(set) ? Path.GetFullPath(set) : null;
        }

        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "src", "Vexel.Content", "Import", "Validator");
            if (Installed(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
