using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vexel.Server.Hosting;

/// <summary>
/// The two file routes: a file of the configuration folder (JSON documents with this server's base URL filled in)
/// and a file of the bundles folder. Every answer is sent from the one handle <see cref="FolderFiles.Open"/> checked;
/// a file that cannot be opened inside its folder is a 404.
/// </summary>
internal static class FileAnswers
{
    public const string JSON_CONTENT_TYPE = "application/json; charset=utf-8";
    private const string BYTES_CONTENT_TYPE = "application/octet-stream";
    private const int COPY_BUFFER_BYTES = 64 * 1024;

    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>A configuration file; in .json files every <paramref name="placeholder"/> becomes <paramref name="baseUrl"/>.</summary>
    public static async Task ServeConfig(HttpContext context, FolderFiles? folder, string placeholder, string? baseUrl)
    {
        using var file = folder?.Open(context.Request.RouteValues["file"] as string);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        if (!file.RealPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            await Send(context, file);
            return;
        }

        string text;
        using (var reader = new StreamReader(file.Stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true))
        {
            text = await reader.ReadToEndAsync(context.RequestAborted);
        }

        var bytes = Utf8NoMark.GetBytes(text.Replace(placeholder, baseUrl, StringComparison.Ordinal));
        context.Response.ContentType = JSON_CONTENT_TYPE;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>A bundle file, byte for byte.</summary>
    public static async Task ServeBundle(HttpContext context, FolderFiles? folder)
    {
        using var file = folder?.Open(context.Request.RouteValues["bundle"] as string);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await Send(context, file);
    }

    /// <summary>The contents of a folder's file as text (read from the checked handle), or null when there is none.</summary>
    public static string? ReadText(FolderFiles? folder, string name)
    {
        using var file = folder?.Open(name);
        if (file is null)
        {
            return null;
        }

        using var reader = new StreamReader(file.Stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Sends the opened file, announcing exactly the length it had when opened: should it grow meanwhile, only that
    /// much goes out; should it shrink, the connection is cut rather than an answer sent short of its announced length.
    /// </summary>
    private static async Task Send(HttpContext context, OpenedFile file)
    {
        context.Response.ContentType = BYTES_CONTENT_TYPE;
        context.Response.ContentLength = file.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(COPY_BUFFER_BYTES);
        try
        {
            var left = file.Length;
            while (left > 0)
            {
                var read = await file.Stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
                if (read == 0)
                {
                    context.Abort();
                    return;
                }

                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
