namespace Vexel.Server.Hosting;

/// <summary>
/// Maps a request's file name onto a file inside one folder, and only inside it. Names with empty, "." or ".."
/// segments, a leading slash, backslashes, drive colons, percent signs (an encoding that survived decoding) or control
/// characters are refused outright, before the file system is asked. A link within the folder is served as the file
/// it names; a link that leads elsewhere is answered as a missing file.
/// <para>Anyone who can write inside the folder can swap a subfolder for a link between any check by name and the
/// open that follows it, so a check by name proves nothing about the file then opened. <see cref="Open"/> therefore
/// opens first and then asks the operating system where the opened handle really lies; only a handle inside the
/// folder is handed out. The check by name before the open stays, so that names leading out of the folder as things
/// stand are never opened at all (opening a pipe or a device elsewhere could block or have effects).</para>
/// <para>Thread-safe: holds nothing but the folder's name.</para>
/// </summary>
public sealed class FolderFiles
{
    private const string OPEN_FILES_FOLDER = "/proc/self/fd/";

    private readonly string _root;

    public FolderFiles(string folder)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }

    public string Folder => _root;

    /// <summary>
    /// Opens an existing file inside the folder for reading, or answers null (no such file, not inside, gone or
    /// swapped meanwhile, unreadable). Never throws for anything a request or the file system does.
    /// </summary>
    public OpenedFile? Open(string? relative)
    {
        if (!IsPlainRelativeName(relative))
        {
            return null;
        }

        // The folder itself may be reached through a link (a deployment's "current" link, say): that is the
        // operator's choice, so the check is against where it really is, not against the name it was given by.
        var realRoot = RealPath.Of(_root);
        var named = RealPath.Of(Path.Join(_root, relative));
        if (realRoot is null || named is null)
        {
            return null;
        }

        var inside = Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar;
        if (!named.StartsWith(inside, StringComparison.Ordinal) || !File.Exists(named))
        {
            return null;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(named, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone, swapped for a folder or unreadable between the check and the open: a missing file to the client.
            return null;
        }

        var opened = WhereOpened(stream, named);
        if (opened is null || !opened.StartsWith(inside, StringComparison.Ordinal))
        {
            stream.Dispose();
            return null;
        }

        return new OpenedFile(stream, opened);
    }

    /// <summary>
    /// Where the operating system says the open handle lies. Linux names it for every open file; elsewhere the name is
    /// resolved once more after the open, which narrows the window a swap needs but cannot close it.
    /// </summary>
    private static string? WhereOpened(FileStream stream, string named)
    {
        if (!OperatingSystem.IsLinux())
        {
            return RealPath.Of(named);
        }

        try
        {
            var descriptor = stream.SafeFileHandle.DangerousGetHandle().ToInt64();
            return new FileInfo(OPEN_FILES_FOLDER + descriptor).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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
