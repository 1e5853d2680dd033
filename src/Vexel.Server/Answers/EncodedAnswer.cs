using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using Vexel.Server.Records;

namespace Vexel.Server.Answers;

/// <summary>
/// An envelope turned into the bytes that go on the wire, once: plain UTF-8 JSON, and compressed forms made the
/// first time a client that accepts them asks (then kept, so an answer sent a thousand times is compressed once).
/// </summary>
internal sealed class EncodedAnswer
{
    private const string JSON_CONTENT_TYPE = "application/json; charset=utf-8";

    // Below this, compression saves less than its headers and time cost.
    private const int MIN_COMPRESSED_BYTES = 1024;

    private byte[]? _brotli;
    private byte[]? _gzip;

    private EncodedAnswer(EnvelopeState state, string message, byte[] json)
    {
        State = state;
        Message = message;
        Json = json;
    }

    public EnvelopeState State { get; }

    public string Message { get; }

    /// <summary>The envelope as UTF-8 JSON, exactly as it is sent to a client that takes no compression.</summary>
    public byte[] Json { get; }

    public static EncodedAnswer Of(Envelope envelope) =>
        new(envelope.State, envelope.Message, JsonSerializer.SerializeToUtf8Bytes(envelope, WireJson.Options));

    /// <summary>Writes the answer (HTTP 200), compressed by the best coding the request accepts.</summary>
    public Task WriteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JSON_CONTENT_TYPE;
        response.Headers.Vary = HeaderNames.AcceptEncoding;
        var body = Json;
        if (Json.Length >= MIN_COMPRESSED_BYTES)
        {
            var coding = ContentCodings.Choose(context.Request.Headers.AcceptEncoding);
            if (coding == ContentCodings.BROTLI)
            {
                body = _brotli ??= Compress(Json, s => new BrotliStream(s, CompressionLevel.Optimal, leaveOpen: true));
            }
            else if (coding == ContentCodings.GZIP)
            {
                body = _gzip ??= Compress(Json, s => new GZipStream(s, CompressionLevel.Optimal, leaveOpen: true));
            }

            if (coding is not null)
            {
                response.Headers.ContentEncoding = coding;
            }
        }

        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static byte[] Compress(byte[] bytes, Func<Stream, Stream> compressor)
    {
        using var output = new MemoryStream(bytes.Length / 4);
        using (var compressing = compressor(output))
        {
            compressing.Write(bytes);
        }

        return output.ToArray();
    }
}
