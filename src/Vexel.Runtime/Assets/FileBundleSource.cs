/*
 * Reads a bundle from disk into memory and hands it over through a BundleTransfer. Begin returns a
 * transfer that ReadAsync finishes, or one that has already failed when the address cannot be
 * parsed. Nothing awaits ReadAsync, so it reports file faults and cancellation as transfer errors;
 * disposing the transfer cancels the token its reads use.
 */
namespace Vexel.Runtime.Assets;

/// <summary>Bundles in a local folder: "file://" addresses and plain absolute paths. Reads in the background.</summary>
public sealed class FileBundleSource : IBundleSource
{
    /// <summary>Files larger than this are refused rather than read into memory.</summary>
    public long MaxBytes { get; set; } = 1L << 30;

    public bool CanFetch(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(url));

    public IBundleTransfer Begin(string url)
    {
        var transfer = new BundleTransfer();
        string path;
        try
        {
            path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        }
        catch (UriFormatException ex)
        {
            transfer.Fail($"\"{url}\" is no file address: {ex.Message}");
            return transfer;
        }

        // This runs on the calling thread until the first read that has to wait, so the file is
        // opened there; the outcome reaches the caller only through the transfer.
        _ = ReadAsync(path, transfer);
        return transfer;
    }

    private async Task ReadAsync(string path, BundleTransfer transfer)
    {
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            var length = stream.Length;
            if (length > MaxBytes)
            {
                transfer.Fail($"{path} is {length} bytes, more than a bundle may be ({MaxBytes}).");
                return;
            }

            var data = new byte[length];
            var read = 0;
            while (read < length)
            {
                // Each read asks for at most 81920 bytes, so a file of 200000 bytes takes at least
                // three, with progress reported after each.
                var n = await stream.ReadAsync(data.AsMemory(read, (int)Math.Min(81920, length - read)), transfer.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                read += n;
                transfer.Report(length == 0 ? 1f : (float)read / length);
            }

            // When the stream ends before its measured length, only the bytes actually read are
            // passed on, without a padded tail.
            transfer.Succeed(0, read == length ? data : data[..read]);
        }
        catch (OperationCanceledException)
        {
            transfer.Fail("The read was cancelled.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            transfer.Fail(ex is FileNotFoundException or DirectoryNotFoundException ? $"Cannot find {path}." : ex.Message);
        }
    }
}
