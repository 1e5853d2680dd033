namespace Vexel.Content.Builder;

/// <summary>
/// The files content is built from, by relative path with forward slashes: documents, images, models (written
/// by hand or made by generators). Kept in memory so a build reads every input once and the same inputs always
/// give the same output.
/// </summary>
public sealed class ContentSources
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Name of the source folder copied beside the builder.</summary>
    public const string FolderName = "ContentSources";

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds or replaces a file.</summary>
    public ContentSources Add(string path, byte[] bytes)
    {
        _files[Normalize(path)] = bytes ?? throw new ArgumentNullException(nameof(bytes));
        return this;
    }

    public ContentSources Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Every file under a folder (hidden files left out).</summary>
    public static ContentSources FromDirectory(string folder)
    {
        var sources = new ContentSources();
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }

            sources.Add(relative, File.ReadAllBytes(file));
        }

        return sources;
    }

    /// <summary>The sources shipped beside the builder (its "ContentSources" folder), with the generated models added.</summary>
    public static ContentSources Default()
    {
        var sources = Shipped();
        Generators.ContentGenerators.AddTo(sources);
        return sources;
    }

    /// <summary>The files of the builder's "ContentSources" folder alone (empty when there is none).</summary>
    public static ContentSources Shipped()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, FolderName);
        return Directory.Exists(folder) ? FromDirectory(folder) : new ContentSources();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
