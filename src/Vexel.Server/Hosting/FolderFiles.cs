namespace Vexel.Server.Hosting;

/// <summary>
/// Maps a request's file name onto a file inside one folder, and only inside it. Names with empty, "." or ".."
/// segments, a leading slash, backslashes, drive colons, percent signs (an encoding that survived decoding) or control
/// characters are refused outright, before the file system is asked. What is left is resolved to its real path, every
/// symbolic link along it followed, and is served only when that real path lies inside the real path of the folder:
/// a link that leads elsewhere is answered as a missing file, a link within the folder as the file it names.
/// </summary>
public sealed class FolderFiles
{
    private readonly string _root;

    public FolderFiles(string folder)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }

    public string Folder => _root;

    /// <summary>The real path of an existing file inside the folder (links resolved), or null.</summary>
    public string? Resolve(string? relative)
    {
        if (!IsPlainRelativeName(relative))
        {
            return null;
        }

        // The folder itself may be reached through a link (a deployment's "current" link, say): that is the
        // operator's choice, so the check is against where it really is, not against the name it was given by.
        var realRoot = RealPath.Of(_root);
        var realFile = RealPath.Of(Path.Join(_root, relative));
        if (realRoot is null || realFile is null)
        {
            return null;
        }

        var inside = Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar;
        if (!realFile.StartsWith(inside, StringComparison.Ordinal) || !File.Exists(realFile))
        {
            return null;
        }

        return realFile;
    }

    internal static bool IsPlainRelativeName(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 512 || relative[0] == '/')
        {
            return false;
        }

        foreach (var c in relative)
        {
            if (c is '\\' or ':' or '%' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
