using Vexel.Content.Builder;
using Vexel.Runtime.Assets;
using Vexel.Runtime.Logging;

namespace Vexel.App.Host;

/// <summary>
/// The resources packaged with the application (the UI root), built from the content sources shipped beside the app
/// into a folder of the data folder and made findable by name. Only the packaged documents and the files they may
/// embed are built, so this takes a fraction of a second; the bundles stay the server's business.
/// </summary>
public static class PackagedContent
{
    private const string PackagedPrefix = "Packaged/";
    private const string AssetsPrefix = "Assets/";

    /// <summary>Builds the packaged resources into <paramref name="folder"/> and adds it to the packaged search; false (logged) when that fails.</summary>
    public static bool Install(string folder)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, ContentSources.FolderName);
        if (!Directory.Exists(shipped))
        {
            Log.Error("The content sources are missing (" + shipped + "); the module has no UI root.");
            return false;
        }

        var sources = new ContentSources();
        foreach (var (path, bytes) in ContentSources.FromDirectory(shipped).Files)
        {
            if (path.StartsWith(PackagedPrefix, StringComparison.Ordinal) || path.StartsWith(AssetsPrefix, StringComparison.Ordinal))
            {
                sources.Add(path, bytes);
            }
        }

        var result = new ContentBuilder().Build(sources);
        if (!result.Succeeded || result.Packaged.Count == 0)
        {
            Log.Error("The packaged resources could not be built: " + string.Join("; ", result.Errors));
            return false;
        }

        var target = Path.Combine(folder, ContentBuilder.PackagedFolder);
        Directory.CreateDirectory(target);
        foreach (var (name, bytes) in result.Packaged)
        {
            File.WriteAllBytes(Path.Combine(target, name), bytes);
        }

        PackagedResources.AddFolder(target);
        return true;
    }
}
