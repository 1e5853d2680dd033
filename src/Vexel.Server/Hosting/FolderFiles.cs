namespace Vexel.Server.Hosting;

/// <summary>
/// Maps a request's file name onto a file inside one folder, and only inside it. Names with empty, "." or ".."
/// segments, a leading slash, backslashes, drive colons, percent signs (an encoding that survived decoding) or control
/// characters are refused outright, before the file system is asked; what is left must still resolve under the folder.
/// </summary>
public sealed class FolderFiles
{
    private readonly string _root;

    public FolderFiles(string folder)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }

    public string Folder => _root;

    /// <summary>The full path of an existing file inside the folder, or null.</summary>
    public string? Resolve(string? relative)
    {
        if (!IsPlainRelativeName(relative))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Join(_root, relative));
        if (!full.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        return full;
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
