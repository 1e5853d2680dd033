using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vexel.Server.Hosting;

/// <summary>
/// Reads an operation's body within the server's size limit, and turns every fault of the sender's framing into a
/// refusal instead of an exception.
/// <para>Two counts apply. Ours counts the body's own bytes, so a body is refused for its length whatever its
/// transfer encoding. The web server's counts every byte it reads for the body, chunk sizes, chunk extensions and
/// line ends included; it is set to the limit plus <see cref="FramingAllowance"/>, so chunks of an ordinary size
/// pass while framing with no data in it (an extension of a gigabyte, say) is cut off once it has cost that much.</para>
/// <para>A body a little over the limit (up to <see cref="MAX_DRAINED_BYTES"/> more) is still read to its end and
/// thrown away, so the 413 reaches a client that is still sending instead of a broken connection; a body far over it
/// is cut off unread.</para>
/// </summary>
internal static class OperationBody
{
    public const int MAX_DRAINED_BYTES = 64 * 1024;

    private const int READ_CHUNK_BYTES = 16 * 1024;

    /// <summary>
    /// The framing bytes a body may bring beside its own: a quarter of the limit and 4 KiB, which chunks of 64 bytes
    /// and up stay within (each costs its size line and two line ends).
    /// </summary>
    public static long FramingAllowance(long limit) => limit / 4 + 4096;

    public static async Task<BodyRead> Read(HttpContext context, long limit)
    {
        if (context.Request.ContentLength > limit + MAX_DRAINED_BYTES)
        {
            return TooLarge(context.Request.ContentLength.Value);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
        {
            sizeLimit.MaxRequestBodySize = limit + MAX_DRAINED_BYTES + FramingAllowance(limit);
        }

        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[READ_CHUNK_BYTES];
            long total = 0;
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                total += read;
                if (total > limit + MAX_DRAINED_BYTES)
                {
                    return TooLarge(total);
                }

                if (total <= limit)
                {
                    buffer.Write(chunk, 0, read);
                }
            }

            return total > limit ? TooLarge(total) : BodyRead.Of(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return BodyRead.Refuse(StatusCodes.Status413PayloadTooLarge, "its body and framing run over the limit");
        }
        catch (BadHttpRequestException e)
        {
            // A chunk size that is no number, a chunk without its line end, a body that stops short of its length.
            return BodyRead.Refuse(StatusCodes.Status400BadRequest, "its body is malformed (" + e.Message + ")");
        }
        catch (IOException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The web server reports a chunk size too large for a number this way rather than as a bad request.
            return BodyRead.Refuse(StatusCodes.Status400BadRequest, "its body is malformed (" + e.Message + ")");
        }
    }

    private static BodyRead TooLarge(long bytes) =>
        BodyRead.Refuse(StatusCodes.Status413PayloadTooLarge, "its body runs over the limit (" + bytes + " bytes or more)");
}
