using System.Security.Cryptography;
using System.Text;

namespace Vexel.Content.Builder;

/// <summary>
/// Tells whether a content folder already holds the build of the very same sources by the very same builder, so
/// that a start with unchanged content does not build it again. The stamp is a hash of every source file (path and
/// bytes) and of the builder's own build, written beside the output after a build together with a listing of the
/// files written (name and size), so that output removed or changed by hand is built again too.
/// </summary>
public static class ContentStamp
{
    /// <summary>Name of the stamp file in the content folder.</summary>
    public const string FileName = ".content-stamp";

    /// <summary>
    /// The stamp of <see cref="ContentSources.Default"/> without making it: the generated models are a function of
    /// the builder's code (in the stamp) and of the shipped files, so hashing the shipped files is enough, and a start
    /// with nothing changed neither generates nor builds.
    /// </summary>
    public static string OfDefault() => Of(ContentSources.Shipped(), "shipped sources with the generated models");

    /// <summary>The hash of the sources and of the builder that would build them.</summary>
    public static string Of(ContentSources sources) => Of(sources, "sources");

    private static string Of(ContentSources sources, string kind)
    {
        ArgumentNullException.ThrowIfNull(sources);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(kind));

        // A builder of another build (or over other builds of what it uses) may write other bytes from the same sources.
        var builder = typeof(ContentBuilder).Assembly;
        hash.AppendData(builder.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (var reference in builder.GetReferencedAssemblies().OrderBy(r => r.FullName, StringComparer.Ordinal))
        {
            hash.AppendData(System.Reflection.Assembly.Load(reference).ManifestModule.ModuleVersionId.ToByteArray());
        }

        Span<byte> length = stackalloc byte[8];
        foreach (var (path, bytes) in sources.Files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(path));
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Whether <paramref name="contentFolder"/> holds a build stamped <paramref name="stamp"/> whose files are all still as written.</summary>
    public static bool Matches(string contentFolder, string stamp)
    {
        try
        {
            var file = Path.Combine(contentFolder, FileName);
            return File.Exists(file) && File.ReadAllText(file) == Text(contentFolder, stamp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Stamps a content folder after a successful build into it.</summary>
    public static void Write(string contentFolder, string stamp) =>
        File.WriteAllText(Path.Combine(contentFolder, FileName), Text(contentFolder, stamp));

    /// <summary>Removes the stamp, so that the next start builds (before a build that may fail half-way).</summary>
    public static void Clear(string contentFolder)
    {
        var file = Path.Combine(contentFolder, FileName);
        if (File.Exists(file))
        {
            File.Delete(file);
        }
    }

    private static string Text(string contentFolder, string stamp)
    {
        var text = new StringBuilder(stamp).Append('\n');
        foreach (var folder in new[] { Path.Combine(ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder), ContentBuilder.PackagedFolder })
        {
            var full = Path.Combine(contentFolder, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var path in Directory.EnumerateFiles(full).Order(StringComparer.Ordinal))
            {
                text.Append(folder.Replace('\\', '/')).Append('/').Append(Path.GetFileName(path)).Append(' ').Append(new FileInfo(path).Length).Append('\n');
            }
        }

        return text.ToString();
    }
}
