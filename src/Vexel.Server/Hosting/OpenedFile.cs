namespace Vexel.Server.Hosting;

/// <summary>
/// A file of a served folder, already open: what is sent comes from this handle and never from a second open by
/// name, so the folder changing after the check cannot change which file goes out.
/// </summary>
public sealed class OpenedFile : IDisposable
{
    internal OpenedFile(FileStream stream, string realPath)
    {
        Stream = stream;
        RealPath = realPath;
        Length = RandomAccess.GetLength(stream.SafeFileHandle);
    }

    /// <summary>The open file, read from its start.</summary>
    public FileStream Stream { get; }

    /// <summary>Where the opened file lies, as the operating system reports it for the handle.</summary>
    public string RealPath { get; }

    /// <summary>The length when it was opened: the length announced, and all that is sent even if the file grows.</summary>
    public long Length { get; }

    public void Dispose() => Stream.Dispose();
}
