namespace Vexel.Server.Hosting;

/// <summary>
/// The real path of an existing file or folder: every symbolic link along the path replaced by what it names, one
/// component at a time, with ".." taken after the link before it has been followed (as the operating system does),
/// not lexically.
/// </summary>
internal static class RealPath
{
    // Loops of links end here rather than at a stack overflow; the operating system stops at a similar count.
    private const int MAX_LINKS = 40;

    /// <summary>The real path, or null when the path, or a link along it, leads to nothing or loops.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root))
        {
            return null;
        }

        var current = root;
        var pending = new List<string>(Components(full[root.Length..]));
        var links = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var component = pending[i];
            if (component == ".")
            {
                continue;
            }

            if (component == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var candidate = Path.Join(current, component);
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                return null;
            }

            var target = new FileInfo(candidate).LinkTarget;
            if (target is null)
            {
                current = candidate;
                continue;
            }

            if (++links > MAX_LINKS)
            {
                return null;
            }

            // Walk the link's target in place of the link, then whatever followed the link.
            var rest = pending.GetRange(i + 1, pending.Count - i - 1);
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target)!;
                current = targetRoot;
                target = target[targetRoot.Length..];
            }

            pending = [.. Components(target), .. rest];
            i = -1;
        }

        return current;
    }

    private static string[] Components(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
