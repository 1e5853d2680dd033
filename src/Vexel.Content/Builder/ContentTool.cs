namespace Vexel.Content.Builder;

/// <summary>The build as the console tool and the app's "content" command run it: build, write, report.</summary>
public static class ContentTool
{
    /// <summary>Builds the sources (the shipped ones, or a folder plus the generated models) into the output folder. Answers the exit code.</summary>
    public static int Run(string outputFolder, string? sourceFolder, TextWriter output, TextWriter errors)
    {
        if (sourceFolder is not null && !Directory.Exists(sourceFolder))
        {
            errors.WriteLine($"The source folder {sourceFolder} does not exist.");
            return 1;
        }

        ContentSources sources;
        try
        {
            if (sourceFolder is null)
            {
                sources = ContentSources.Default();
            }
            else
            {
                sources = ContentSources.FromDirectory(sourceFolder);
                Generators.ContentGenerators.AddTo(sources);
            }
        }
        catch (InvalidDataException ex)
        {
            // A generator made a model the writer refuses (it says why).
            errors.WriteLine($"The content was not built: {ex.Message}");
            return 1;
        }

        ContentBuildResult result;
        try
        {
            result = new ContentBuilder().BuildTo(sources, outputFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The content cannot be written to {outputFolder}: {ex.Message}");
            return 1;
        }

        if (!result.Succeeded)
        {
            foreach (var error in result.Errors)
            {
                errors.WriteLine(error);
            }

            errors.WriteLine($"The content was not built: {result.Errors.Count} problem(s).");
            return 1;
        }

        var folder = Path.Combine(outputFolder, ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder);
        foreach (var (name, bytes) in result.Bundles)
        {
            var hash = result.Manifest!.GetBundleHash(name);
            output.WriteLine($"{name,-40} {bytes.Length,10} bytes  {(hash.Length > 0 ? hash[..16] : "manifest")}");
        }

        output.WriteLine($"{result.Bundles.Count} bundles in {Path.GetFullPath(folder)}, {result.Packaged.Count} packaged resource(s) in {Path.GetFullPath(Path.Combine(outputFolder, ContentBuilder.PackagedFolder))}.");
        return 0;
    }
}
