/*
 * Compiles source files into bundle bytes in memory and, through BuildTo, writes them to disk.
 * Build first indexes the embeddable files by name, then turns the other sources into Pending
 * items, and only then resolves what each item refers to, since an item may name a bundle whose
 * source comes later. Problems are gathered in the result instead of thrown, so one run reports as
 * many as it can, and a single error empties the output. The manifest is made last because it
 * needs the hash of each finished bundle. BuildTo calls Build and touches the output folders only
 * after success.
 */
using System.Text;
using Vexel.Runtime.Assets;

namespace Vexel.Content.Builder;

/// <summary>
/// Turns content sources into bundles. Each document becomes one bundle named by the asset name rule (the
/// lower-cased asset name plus ".template", ".json", ".vexel" or ".lua.txt"), holding the document and every
/// file it names with <c>$asset</c> or <c>model</c> (found by file name under "Assets/"). A template instance
/// names another bundle's asset, which makes that bundle a dependency. The manifest bundle "Android" lists them
/// all with hashes and dependencies. Templates under "Packaged/" become packaged resources instead.
/// <para>Source files: "*.template.json" (templates), "*.scene.json" (scenes), "*.lua.txt" (scripts), other
/// "*.json" (texts), anything under "Assets/" (embedded files). Building the same sources twice gives
/// byte-identical output.</para>
/// </summary>
public sealed class ContentBuilder
{
    public const string BundleFolder = "AssetBundles";
    /// <summary>
    /// Serves both as the folder name and as the name of the manifest bundle inside it, so changing
    /// it moves the output and renames the manifest together.
    /// </summary>
    public const string PlatformFolder = AssetNames.ManifestBundle;
    public const string PackagedFolder = PackagedResources.FolderName;
    /// <summary>
    /// Both prefixes are matched with case and with a forward slash. A file under "assets/" is
    /// therefore not embeddable and goes through the source checks below instead.
    /// </summary>
    private const string AssetsPrefix = "Assets/";
    private const string PackagedPrefix = "Packaged/";

    /// <summary>Builds in memory.</summary>
    public ContentBuildResult Build(ContentSources sources)
    {
        var result = new ContentBuildResult();
        var embeddable = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in sources.Files)
        {
            if (path.StartsWith(AssetsPrefix, StringComparison.Ordinal))
            {
                var name = Path.GetFileName(path);
                // The folder is dropped from the key, so "Assets/a/x.png" and "Assets/b/x.png"
                // clash: the first stays and the second is reported. Documents refer to files by
                // name alone, which would otherwise be ambiguous.
                if (!embeddable.TryAdd(name, bytes))
                {
                    result.Errors.Add($"Two embedded files are named {name}.");
                }
            }
        }

        var pending = new List<Pending>();
        foreach (var (path, bytes) in sources.Files)
        {
            if (path.StartsWith(AssetsPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            var packaged = path.StartsWith(PackagedPrefix, StringComparison.Ordinal);
            var file = Path.GetFileName(path);
            // The longer suffixes ".template.json" and ".scene.json" have to be tested before
            // plain ".json", which would match them too and bundle them as mere text.
            if (file.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase))
            {
                AddTemplate(path, file[..^".template.json".Length], bytes, packaged, pending, result);
            }
            else if (packaged)
            {
                result.Errors.Add($"{path}: only templates can be packaged.");
            }
            else if (file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
            {
                AddScene(path, bytes, pending, result);
            }
            else if (file.EndsWith(AssetNames.LuaSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var name = AssetNames.Lua(file[..^AssetNames.LuaSuffix.Length]);
                // Scripts and plain texts carry empty reference lists: nothing inside them is
                // searched for templates or assets, so they bring in no files and no dependencies.
                pending.Add(new Pending(path, name, BundleEntryKind.Text, NormalizeText(bytes), [], [], false));
            }
            else if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                var name = AssetNames.Json(file[..^".json".Length]);
                pending.Add(new Pending(path, name, BundleEntryKind.Text, NormalizeText(bytes), [], [], false));
            }
            else if (!file.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            {
                result.Errors.Add($"{path}: not a kind of source the builder knows.");
            }
        }

        // Names are compared without their folders, so equally named documents in two folders
        // collide here. Packaged items are left out because they go to a separate dictionary and
        // may share a name with a bundle.
        foreach (var duplicate in pending.Where(p => !p.Packaged).GroupBy(p => p.Name).Where(g => g.Count() > 1))
        {
            result.Errors.Add($"Bundle {duplicate.Key} would come from {string.Join(" and ", duplicate.Select(p => p.Path))}.");
        }

        var bundleNames = pending.Where(p => !p.Packaged).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var lines = new List<(string Name, string Hash, IEnumerable<string> Dependencies)>();
        foreach (var item in pending)
        {
            // The item's own document is the first entry; embedded files follow in the order in
            // which the queue reaches them.
            var entries = new List<BundleEntry> { new(item.Name, item.Kind, item.Data) };
            // Sorted, so the order of references inside a document does not affect the manifest,
            // and a bundle named twice is listed once.
            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var template in item.Templates)
            {
                if (item.Packaged)
                {
                    // Packaged resources get no line in the manifest, so a dependency on a bundle
                    // could not be recorded for them.
                    result.Errors.Add($"{item.Path}: a packaged template cannot instantiate bundle {template}.");
                }
                else if (bundleNames.Contains(template))
                {
                    dependencies.Add(template);
                }
                else
                {
                    result.Errors.Add($"{item.Path}: template {template} is no bundle of this content.");
                }
            }

            var embedded = new SortedSet<string>(StringComparer.Ordinal);
            // Assets are followed breadth first, because a material can name further files. For a
            // material using "a.png", the material is embedded first, its texture is queued, and a
            // later turn embeds that as well.
            var queue = new Queue<string>(item.Assets);
            while (queue.Count > 0)
            {
                var asset = queue.Dequeue();
                // Skips files already taken in, so a texture shared by two materials is stored
                // once and references in a circle still come to an end.
                if (embedded.Contains(asset))
                {
                    continue;
                }

                if (embeddable.TryGetValue(asset, out var bytes))
                {
                    embedded.Add(asset);
                    entries.Add(new BundleEntry(asset, KindOf(asset), bytes));
                    if (asset.EndsWith(MaterialDocument.Suffix, StringComparison.OrdinalIgnoreCase))
                    {
                        var text = Encoding.UTF8.GetString(bytes);
                        if (MaterialDocument.Validate(text) is { } problem)
                        {
                            result.Errors.Add($"{item.Path}: material {asset}: {problem}.");
                        }

                        foreach (var texture in MaterialDocument.ReferencedAssets(text))
                        {
                            queue.Enqueue(texture);
                        }
                    }
                }
                else if (asset.IndexOf('#', StringComparison.Ordinal) is var hash and > 0 && embeddable.ContainsKey(asset[..hash]))
                {
                    // A part of an embedded model ("bridge.glb#Deck"): embedding the model is enough.
                    queue.Enqueue(asset[..hash]);
                }
                else if (bundleNames.Contains(asset) && !item.Packaged)
                {
                    // Reached only when no embeddable file has this name, so a file under
                    // "Assets/" wins over a bundle of the same name. The bundle is recorded as a
                    // dependency and its content is not copied in.
                    dependencies.Add(asset);
                }
                else
                {
                    result.Errors.Add($"{item.Path}: asset {asset} is neither under {AssetsPrefix} nor a bundle of this content.");
                }
            }

            // Counts the errors of the whole build, not just this item's. After the first one no
            // more bundles are written, but the loop goes on so that the remaining items still
            // have their references checked.
            if (result.Errors.Count > 0)
            {
                continue;
            }

            var bundle = BundleFile.Write(item.Name, entries);
            if (item.Packaged)
            {
                result.Packaged[item.Name] = bundle;
            }
            else
            {
                result.Bundles[item.Name] = bundle;
                // The hash is taken over the finished bundle bytes, so a change to an embedded
                // file alters the hash of each bundle that holds it.
                lines.Add((item.Name, BundleFile.HashOf(bundle), dependencies));
            }
        }

        // Items handled before the first error have already left bundles in the result; clearing
        // them keeps a failed build from looking partly usable.
        if (result.Errors.Count > 0)
        {
            result.Bundles.Clear();
            result.Packaged.Clear();
            return result;
        }

        var manifest = BundleManifest.Create(lines, out var error);
        if (manifest is null)
        {
            result.Errors.Add(error ?? "The manifest cannot be made.");
            result.Bundles.Clear();
            result.Packaged.Clear();
            return result;
        }

        // Set only on this path. Succeeded needs both an empty error list and a manifest, so it
        // turns true here at the earliest.
        result.Manifest = manifest;
        // Added after the lines were collected, so the manifest does not list its own bundle.
        result.Bundles[PlatformFolder] = BundleFile.Write(PlatformFolder, BundleManifest.AssetName,
            [new BundleEntry(BundleManifest.AssetName, BundleEntryKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        return result;
    }

    /// <summary>
    /// Builds and writes "AssetBundles/Android/&lt;bundle&gt;" and "Resources/&lt;packaged&gt;" under the output folder.
    /// Files of earlier builds that this build does not make are removed from those two folders. Nothing is written
    /// when the build has errors.
    /// </summary>
    public ContentBuildResult BuildTo(ContentSources sources, string outputFolder)
    {
        var result = Build(sources);
        // Leaving here keeps the output of an earlier good build on disk as it was.
        if (!result.Succeeded)
        {
            return result;
        }

        WriteFolder(Path.Combine(outputFolder, BundleFolder, PlatformFolder), result.Bundles);
        WriteFolder(Path.Combine(outputFolder, PackagedFolder), result.Packaged);
        return result;
    }

    /// <summary>
    /// Makes the folder's files match the dictionary. The folder has to belong to the builder
    /// alone, since any other file directly in it is deleted; subfolders are not entered.
    /// </summary>
    private static void WriteFolder(string folder, SortedDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder))
        {
            // This also clears a ".tmp" file left behind by an interrupted run, as its name is not
            // among the keys.
            if (!files.ContainsKey(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }

        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(folder, name);
            // A file that already holds the same bytes is left alone, so repeating an unchanged
            // build rewrites nothing and keeps the file times.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            // The bytes go to a neighbouring file first and are then moved over the old one, so an
            // interrupted write leaves the previous bundle whole under its real name.
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
    }

    private static void AddTemplate(string path, string assetName, byte[] bytes, bool packaged, List<Pending> pending, ContentBuildResult result)
    {
        var document = TemplateDocument.Parse(Encoding.UTF8.GetString(bytes), out var error, out var notes);
        if (document is null)
        {
            result.Errors.Add($"{path}: {error}");
            return;
        }

        // Notes come from a document that did parse, yet they are recorded as errors and so fail
        // the build.
        foreach (var note in notes)
        {
            result.Errors.Add($"{path}: {note}");
        }

        // Case counts: "Door.template.json" needs a root named "Door", and "door" is refused. The
        // item is still added afterwards, so that its references are checked in the same run.
        if (document.Name != assetName)
        {
            result.Errors.Add($"{path}: the template's root is named \"{document.Name}\"; it must be named as its file, \"{assetName}\".");
        }

        // The bundle stores the parsed document written out again, not the source bytes.
        pending.Add(new Pending(path, AssetNames.Template(assetName), BundleEntryKind.Template, Encoding.UTF8.GetBytes(document.ToJson()),
            document.ReferencedTemplates().ToArray(), document.ReferencedAssets().ToArray(), packaged));
    }

    /// <summary>
    /// Follows the same steps as AddTemplate, but takes the file name from the path itself and
    /// always yields an unpackaged item, since Build refuses packaged scenes before calling it.
    /// </summary>
    private static void AddScene(string path, byte[] bytes, List<Pending> pending, ContentBuildResult result)
    {
        var document = SceneDocument.Parse(Encoding.UTF8.GetString(bytes), out var error, out var notes);
        if (document is null)
        {
            result.Errors.Add($"{path}: {error}");
            return;
        }

        foreach (var note in notes)
        {
            result.Errors.Add($"{path}: {note}");
        }

        var fileName = Path.GetFileName(path)[..^".scene.json".Length];
        if (!string.Equals(document.Name, fileName, StringComparison.Ordinal))
        {
            result.Errors.Add($"{path}: the scene is named \"{document.Name}\"; it must be named as its file, \"{fileName}\".");
        }

        pending.Add(new Pending(path, AssetNames.Scene(document.Name), BundleEntryKind.Scene, Encoding.UTF8.GetBytes(document.ToJson()),
            document.ReferencedTemplates().ToArray(), document.ReferencedAssets().ToArray(), false));
    }

    /// <summary>
    /// The material suffix is tested before the extension, because GetExtension sees only what
    /// follows the last dot. Case is ignored, so "Deck.PNG" is an Image; a name without an
    /// extension becomes Binary.
    /// </summary>
    private static BundleEntryKind KindOf(string file) => file.EndsWith(MaterialDocument.Suffix, StringComparison.OrdinalIgnoreCase) ? BundleEntryKind.Material : Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".glb" => BundleEntryKind.Model,
        ".png" or ".jpg" or ".jpeg" => BundleEntryKind.Image,
        ".json" or ".txt" => BundleEntryKind.Text,
        _ => BundleEntryKind.Binary,
    };

    /// <summary>Text sources keep their content but use "\n" line ends, so a checkout's line-end setting cannot change a hash.</summary>
    private static byte[] NormalizeText(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        // Decoding keeps a leading byte order mark as a character, so it is removed here;
        // otherwise the same text saved with and without the mark would give different hashes.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        // "a\r\nb" shrinks from four bytes to three. Lone carriage returns, form feeds and Unicode
        // line separators are replaced too, so this suits text only.
        return Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Carries one parsed source from the first stage of Build to the second. Path serves error
    /// messages, Name is the key of the output, and Templates and Assets hold names still to be
    /// resolved.
    /// </summary>
    private sealed record Pending(string Path, string Name, BundleEntryKind Kind, byte[] Data, string[] Templates, string[] Assets, bool Packaged);
}
