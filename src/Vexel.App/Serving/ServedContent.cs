using Vexel.Content.Builder;
using Vexel.Content.Import;
using Vexel.Runtime.Logging;
using Vexel.Server.Store;

namespace Vexel.App.Serving;

/// <summary>
/// What a server of this executable serves when it is not told otherwise: bundles freshly built from the
/// content sources and a configuration folder filled with the configuration documents shipped beside the app
/// (plus the dataset's tag configuration when they bring none), so tags and projects agree.
/// </summary>
public static class ServedContent
{
    /// <summary>Name of the configuration documents' folder copied beside the app.</summary>
    public const string CONFIG_SOURCE_FOLDER = "ContentConfig";

    /// <summary>
    /// Builds the bundles into <paramref name="contentFolder"/> unless it already holds the build of the same sources;
    /// answers their folder, or null after logging the errors.
    /// </summary>
    public static string? BuildBundles(string contentFolder, string purpose)
    {
        // Models imported for projects of this data folder are part of its content, and of its stamp.
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(contentFolder))!;
        var bundles = Path.Combine(contentFolder, ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder);
        var stamp = ContentStamp.OfDefault() + "+" + ContentStamp.Of(ImportedContent.AddTo(new ContentSources(), dataFolder));
        if (ContentStamp.Matches(contentFolder, stamp))
        {
            Log.Info(purpose + " content is unchanged since it was last built: " + bundles + " is served as it is.");
            return bundles;
        }

        Directory.CreateDirectory(contentFolder);
        ContentStamp.Clear(contentFolder);
        var build = new ContentBuilder().BuildTo(ImportedContent.AddTo(ContentSources.Default(), dataFolder), contentFolder);
        if (!build.Succeeded)
        {
            foreach (var error in build.Errors)
            {
                Log.Error(purpose + " content: " + error);
            }

            Log.Error("The " + purpose.ToLowerInvariant() + " content could not be built.");
            return null;
        }

        ContentStamp.Write(contentFolder, stamp);
        return bundles;
    }

    /// <summary>
    /// Fills a configuration folder (made when missing; documents already there are replaced by the shipped ones),
    /// then lays the configurations of the models imported into <paramref name="dataFolder"/> over them.
    /// </summary>
    public static string FillConfigFolder(string folder, string? dataFolder = null)
    {
        Directory.CreateDirectory(folder);
        var source = Path.Combine(AppContext.BaseDirectory, CONFIG_SOURCE_FOLDER);
        if (Directory.Exists(source))
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
        else
        {
            Log.Warning("The configuration documents are missing (" + source + "); the server answers 404 for them.");
        }

        const string tags = "tags.json";
        var datasetTags = Path.Combine(SupervisionDataset.DefaultFolder, tags);
        if (!File.Exists(Path.Combine(folder, tags)) && File.Exists(datasetTags))
        {
            File.Copy(datasetTags, Path.Combine(folder, tags));
        }

        if (dataFolder is not null)
        {
            ImportedContent.OverlayConfig(folder, dataFolder);
        }

        return folder;
    }
}
